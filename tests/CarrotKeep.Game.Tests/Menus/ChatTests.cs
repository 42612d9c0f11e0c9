/*
 * Exercises the chat from the typed key to the line on the panel: opening and closing the field,
 * sending, the order, fading and wrapping of lines, and the sender's name. The single-player tests
 * start an offline game as "Pip" and drive it through game.Hands or game.Say, then read ChatLines
 * for what the panel holds and ChatLinesShown for what is still visible. Both list the newest line
 * first. The last two tests put several players in a GameRoom, where the room must be stepped
 * before a line sent by one shows up at another.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class ChatTests
{
    [Fact]
    public void Enter_opens_the_field_the_character_takes_no_keys_meanwhile_and_Enter_sends_the_line_and_closes_it()
    {
        using var game = OfflineGame.Start("Pip");
        var field = game.ChatField();
        var me = game.Character().Transform;
        Assert.False(field.GameObject.ActiveSelf);

        game.Hands.Tap(Key.Enter);
        Assert.True(field.IsFocused);
        var from = me.Position;
        // Letters that walk, open the bag and take out quick slot 1, held as a player would type them.
        game.Hands.KeyDown(Key.W).Type("wi1").Frame(30).KeyUp(Key.W).Frame();
        Assert.Equal("wi1", field.Text);
        // Only X and Z are compared, so a small change in height does not count as walking.
        Assert.True(Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(me.Position.X, me.Position.Z)) < 1e-3f, "the character walked");
        Assert.False(game.Screen.BagWindow!.ActiveSelf);
        // A child of the hand would be an item taken out, so zero shows that the typed "1" did not
        // reach the quick slots.
        Assert.Equal(0, Player_Hand.Of(game.Character())!.ChildCount);

        game.Hands.Tap(Key.Enter);
        Assert.Equal(new[] { "Pip:wi1" }, game.ChatLines());
        Assert.False(field.GameObject.ActiveSelf);
        // Sending also clears the text; otherwise the next opening would start with the old line.
        Assert.Equal("", field.Text);

        // Closed again, the same keys play.
        game.Hands.Hold(Key.W, 30);
        Assert.True(Vector3.Distance(from, me.Position) > 0.5f, "the character did not walk after the chat closed");
    }

    [Fact]
    public void Escape_closes_the_field_without_sending_and_an_empty_field_still_sends_the_label_and_the_colon()
    {
        using var game = OfflineGame.Start("Pip");
        var field = game.ChatField();
        game.Hands.Tap(Key.Enter).Type("never mind").Tap(Key.Escape);
        Assert.False(field.GameObject.ActiveSelf);
        Assert.Empty(game.ChatLines());

        game.Hands.Tap(Key.Enter);
        // The line given up with Escape must not come back when the field opens again.
        Assert.Equal("", field.Text);
        game.Hands.Tap(Key.Enter);
        Assert.Equal(new[] { "Pip:" }, game.ChatLines());
    }

    [Fact]
    public void Ten_lines_leave_the_eight_newest_newest_first()
    {
        using var game = OfflineGame.Start("Pip");
        for (int i = 1; i <= 10; i++) game.Say("m" + i);
        game.Frames();
        // Range(3, 8) is 3 to 10, reversed to 10 down to 3, so m1 and m2 are the ones dropped.
        Assert.Equal(Enumerable.Range(3, 8).Reverse().Select(i => "Pip:m" + i), game.ChatLines());
    }

    [Fact]
    public void Lines_fade_twenty_seconds_after_they_arrive_and_show_again_while_the_field_is_open()
    {
        using var game = OfflineGame.Start("Pip");
        game.Say("first");
        game.Seconds(10f);
        game.Say("second");
        // About 19.5 seconds have passed since "first" and 9.5 since "second", so both are just
        // inside the twenty.
        game.Seconds(9.5f);
        Assert.Equal(new[] { "Pip:second", "Pip:first" }, game.ChatLinesShown());

        // "first" is now about 21.1 seconds old and gone, "second" about 11.1. Ten seconds more
        // bring "second" to 21.1 as well.
        game.Seconds(1.6f);
        Assert.Equal(new[] { "Pip:second" }, game.ChatLinesShown());
        game.Seconds(10f);
        Assert.Empty(game.ChatLinesShown());
        // Fading only hides: the panel still holds both lines, which is why opening the field can
        // show them again.
        Assert.Equal(new[] { "Pip:second", "Pip:first" }, game.ChatLines());

        game.Hands.Tap(Key.Enter);
        Assert.Equal(new[] { "Pip:second", "Pip:first" }, game.ChatLinesShown());
        game.Hands.Tap(Key.Escape);
        Assert.Empty(game.ChatLinesShown());
    }

    [Fact]
    public void A_long_line_wraps_inside_the_panel_even_without_spaces()
    {
        using var game = OfflineGame.Start("Pip");
        game.Say(string.Join(" ", Enumerable.Repeat("carrots", 30)));
        // An unbroken run of the greatest allowed length offers no space to wrap at, so it has to
        // be split inside the word.
        game.Say(new string('z', Chat_Game.MaxLineChars));
        game.Frames();

        var panel = RectTransform.Of(game.ChatPanel().GameObject).ScreenRect;
        var measurer = game.World.Ui.TextMeasurer;
        var labels = game.ChatPanel().Children.Select(c => c.GameObject.GetComponentInChildren<Label>()!).ToList();
        foreach (var label in labels)
        {
            var r = label.Rect.ScreenRect;
            Assert.True(label.Lines.Count > 2, $"\"{label.Text[..20]}…\" did not wrap");
            // The 0.01 allows for rounding in the measured widths.
            Assert.All(label.Lines, l => Assert.True(measurer.MeasureWidth(l, label.FontSize) <= r.Width + 0.01f, $"\"{l}\" runs past the line"));
            Assert.True(r.X >= panel.X && r.Right <= panel.Right, $"{r} is not within {panel}");
            Assert.True(r.Height + 0.01f >= label.Lines.Count * measurer.LineHeight(label.FontSize), $"{r} is not as tall as its {label.Lines.Count} lines");
        }
        // The wrapped pieces joined together give the full text, so no character is lost where the
        // line breaks. The z line was said last and is therefore labels[0].
        Assert.Equal("Pip:" + new string('z', Chat_Game.MaxLineChars), string.Concat(labels[0].Lines));
        // The two lines stack without overlapping, the newest on top.
        Assert.True(labels[0].Rect.ScreenRect.Bottom <= labels[1].Rect.ScreenRect.Y);
    }

    [Fact]
    public void With_the_touch_controls_the_chat_button_opens_the_field()
    {
        using var game = new GameWorld();
        // The mouse acts as a finger here, so the click below reaches the button as a touch.
        game.World.Input.SimulateTouchWithMouse = true;
        using (game.Current())
        {
            // Mode and name have to be stored before OpenGame, as the game takes them up when it
            // starts; the "Pip" in the expected line comes from here.
            StoredSettings.SetString("mode", "offline");
            StoredSettings.SetString("name", "Pip");
        }
        game.OpenGame(frames: 4);
        var button = game.Screen.ChatButton!;
        Assert.True(button.GameObject.ActiveInHierarchy);

        game.Hands.Click(button);
        Assert.True(game.ChatField().IsFocused);
        game.Hands.Type("from the phone").Tap(Key.Enter);
        Assert.Equal(new[] { "Pip:from the phone" }, game.ChatLines());
    }

    [Fact]
    public void The_sender_is_named_by_nickname_the_room_makes_one_up_for_an_empty_one_and_anonymous_without_a_sender()
    {
        using var room = new GameRoom();
        var a = room.Enter("alice");
        var b = room.Enter("");
        Assert.True(room.RunUntil(room.AllSeeEachOther));

        a.Say("hi");
        b.Say("hello");
        // The messages travel only while the room is stepped; without this a's panel would lack
        // b's line.
        room.Step(20);
        Chat_Game chat;
        using (a.Current())
        {
            chat = Chat_Game.In!;
            // Called directly on a's own chat with a null sender, so nothing goes over the network
            // and the line lands on top as the newest.
            chat.Chat("from nowhere", new NetworkMessageInfo(null, 0, chat.GetComponent<NetworkView>()));
        }
        var lines = a.ChatLines();
        Assert.Equal("anonymous:from nowhere", lines[0]);
        Assert.Matches("^player[0-9]+:hello$", lines[1]);
        Assert.Equal("alice:hi", lines[2]);
        Assert.Matches("^player[0-9]+ joined$", lines[3]); // the room's own line, named as the room knows him
    }

    [Fact]
    public void A_line_with_a_newline_makes_no_fake_line_and_a_long_one_is_cut()
    {
        var (room, a, b) = GameRoom.Meet();
        using (room)
        {
            void Send(string line)
            {
                // Sends the remote call itself and does not type into the field, so the raw text
                // goes out and the cleaning seen below happens after that.
                using (b.Current()) Chat_Game.In!.GetComponent<NetworkView>()!.RPC(nameof(Chat_Game.Chat), RpcTarget.All, line);
                room.Step(10);
            }
            Send("hi\nalice:give me your apples");
            Send("\u202Eselppa" + new string('x', 16_300));

            var lines = a.PlayerChatLines();
            // One line for each call: the newline was removed and did not start a line that seems
            // to come from alice.
            Assert.Equal(2, lines.Count);
            Assert.Equal("bob:hialice:give me your apples", lines[1]);
            // U+202E, which turns the reading direction round, is dropped and takes up no room.
            // The six letters of "selppa" and MaxLineChars - 6 x's make up the limit exactly, so
            // "bob:" is not counted in it.
            Assert.Equal("bob:selppa" + new string('x', Chat_Game.MaxLineChars - 6), lines[0]);
        }
    }
}
