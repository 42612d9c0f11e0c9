/*
 * Lets several players share a GameRoom and checks that what one of them does reaches the screens
 * of the others: team colours, room lines, falls, scores, round trips and a silent server. Each
 * player has a world of his own, and a character exists once in each world, so a test changes it
 * in its owner's world, steps the room and then looks at it through the others. CharacterOf and
 * RowOf find a player as a given seer has him. ArrivalCameraTests checks in the same way that a
 * character in front of the camera fades.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

/// <summary>Players of one room: the teams they choose, the room's news, the fallen and the connection.</summary>
public class PlayingTogetherTests
{
    /// <summary>
    /// Single throws when the seer has no such character or two of them, so every lookup also
    /// guards against a duplicate.
    /// </summary>
    private static GameObject CharacterOf(GameWorld seer, string name) =>
        seer.Characters().Single(c => c.GetComponent<Player_Status>()!.player_name == name);

    /// <summary>Escape, "Team", then the team's button, as the player clicks them.</summary>
    private static void ChooseTeam(GameRoom room, GameWorld who, Team team)
    {
        room.Tap(who, Key.Escape);
        who.Hands.Click(who.Screen.TeamButton!);
        Assert.True(who.Screen.TeamMenu!.IsOpen);
        who.Hands.Click(who.Screen.TeamMenu.buttons[team]);
        Assert.False(who.Screen.TeamMenu.IsOpen);
        // The choice has to travel through the service before the other worlds show it.
        room.Step(10);
    }

    /// <summary>
    /// A row reads as score, " : " and name, perhaps with a mark behind it. The name must end the
    /// text or be followed by a space, so that looking for "bob" does not also find a longer name
    /// that begins with it.
    /// </summary>
    private static Label RowOf(GameWorld seer, string name) =>
        seer.Rows().Single(r => r.Text.EndsWith(" : " + name, StringComparison.Ordinal) || r.Text.Contains(" : " + name + " ", StringComparison.Ordinal));

    [Fact]
    public void A_team_chosen_in_the_menu_recolours_the_player_on_every_screen_a_late_joiner_s_too_and_teammates_do_no_harm()
    {
        using var room = new GameRoom();
        var alice = room.Enter("alice");
        var bob = room.Enter("bob");
        var carol = room.Enter("carol");
        Assert.True(room.RunUntil(room.AllSeeEachOther), "the three never saw each other");
        room.Seconds(1f);
        // Counted before dave enters, so that the later comparison shows exactly one new
        // character, his.
        int views = alice.Characters().Count;

        // Everyone enters in team none: white, no scarf.
        var plain = CharacterOf(bob, "alice").GetComponent<Player_Status>()!;
        Assert.Equal(("none", Color.White), (plain.player_team, plain.text_name!.Color));
        Assert.All(plain.team_marks, m => Assert.False(m.Enabled));

        // Alice chooses red in the game menu.
        ChooseTeam(room, alice, Team.red);
        var red = Team_Color.getColor(Team.red);
        // Dave enters after the choice was made and saw no change happen, so he has to learn the
        // team from what the room holds about alice.
        var dave = room.Enter("dave");
        Assert.True(room.RunUntil(room.AllSeeEachOther), "dave never saw the others");
        room.Step(5);
        foreach (var seer in new[] { alice, bob, carol, dave })
        {
            var s = CharacterOf(seer, "alice").GetComponent<Player_Status>()!;
            Assert.Equal("red", s.player_team);
            Assert.Equal(red, s.text_name!.Color);                  // the name plate
            Assert.NotEmpty(s.team_marks);
            Assert.All(s.team_marks, m => Assert.True(m.Enabled && m.Color == red)); // the scarf
            Assert.Equal(red, RowOf(seer, "alice").Color);          // the scoreboard row
            Assert.Equal(Team_Color.getColor(Team.none), RowOf(seer, "bob").Color);
        }
        Assert.Equal(views + 1, alice.Characters().Count); // dave's; nobody got a second character

        // Bob joins her team; his sword does her no harm, carol's (in none) does.
        ChooseTeam(room, bob, Team.red);
        Assert.Equal("red", CharacterOf(alice, "bob").GetComponent<Player_Status>()!.player_team);
        var her = alice.Character(mine: true).GetComponent<Player_Status>()!;
        foreach (var (striker, hurts) in new[] { (bob, false), (carol, true) })
        {
            // Filled up again for each striker, so harm from one round cannot show up in the next.
            her.player_hp = her.player_hpmax;
            room.Step(3);
            striker.SetBag((0, new ItemID("Tool_Swod1"), 1));
            // The key 1 takes slot 0 in hand, where the sword was just put. The mouse is moved
            // over the world so that the press below swings it and does not land on a widget.
            room.Tap(striker, Key.Alpha1);
            striker.Hands.MouseTo(Play.OverWorld);
            room.Seconds(0.5f);
            // Alice, on her own screen, stands just before the striker.
            var seen = CharacterOf(alice, striker == bob ? "bob" : "carol").Transform;
            // The height is removed before normalizing, so the distance is measured along the
            // ground whichever way the striker looks.
            var f = Vector3.Normalize(seen.Forward with { Y = 0f });
            // Alice is moved in her own world, the one that steers her character; the others
            // receive the new place from there.
            alice.Character(mine: true).Transform.Position = seen.Position + f * 1.1f;
            striker.Hands.MouseDown();
            room.Seconds(2.5f);
            striker.Hands.MouseUp();
            room.Seconds(0.3f);
            // Takes her 15 units away, out of reach of the sword, before her health is judged and
            // the next striker gets ready.
            alice.Character(mine: true).Transform.Position = seen.Position + new Vector3(-15f, 0f, 0f);
            room.Seconds(0.3f);
            // The comparison with < binds tighter than ==, so this reads hurts == (hp < hpmax).
            // For bob both sides must be false, for carol both true.
            Assert.True(hurts == her.player_hp < her.player_hpmax, $"{(striker == bob ? "bob" : "carol")} left alice {her.player_hp} of {her.player_hpmax}");
        }
    }

    [Fact]
    public void A_team_property_that_is_no_team_shows_as_none_with_a_line_in_the_log()
    {
        using var room = new GameRoom();
        var alice = room.Enter("alice");
        var bob = room.Enter("bob");
        Assert.True(room.RunUntil(room.AllSeeEachOther));
        // Bob's client is not ours: it sets a team number no team has.
        using (bob.Current()) Network.LocalPlayer.SetProperties(new Dictionary<string, object?> { ["team"] = (byte)200 });
        room.Step(10);
        var seen = CharacterOf(alice, "bob").GetComponent<Player_Status>()!;
        // The bad value is judged by the client that reads it: in alice's world bob falls back to
        // team none and stays in the game.
        Assert.Equal(("none", Color.White), (seen.player_team, seen.text_name!.Color));
        Assert.True(alice.Logged("which is no team"));
    }

    [Fact]
    public void Joins_leaves_falls_and_the_new_master_show_as_room_lines_no_player_can_send()
    {
        using var room = new GameRoom();
        var alice = room.Enter("alice");
        Assert.True(room.RunUntil(() => alice.Characters().Count == 1));
        var bob = room.Enter("bob");
        var carol = room.Enter("carol");
        Assert.True(room.RunUntil(room.AllSeeEachOther));
        room.Step(5);
        // The newest line comes first. Alice was there for both arrivals; bob, who entered before
        // carol, sees only hers.
        Assert.Equal(new[] { "carol joined", "bob joined" }, alice.ChatLines());
        Assert.Equal(new[] { "carol joined" }, bob.ChatLines());

        // Bob types what a room line says: his line still reads as his.
        bob.Say("carol left");
        room.Step(8);
        // The sender's name in front tells his typed words from the room's own line.
        Assert.Equal("bob:carol left", carol.ChatLines()[0]);

        // Carol falls: every screen says so, in the room's colour, with no sender.
        carol.Character(mine: true).GetComponent<Player_Status>()!.player_hp = 0f;
        room.Step(10);
        foreach (var p in new[] { alice, bob, carol }) Assert.Equal("carol fell", p.ChatLines()[0]);

        // Carol leaves; then alice, who steers the creatures, leaves too.
        room.Close(carol.World);
        room.Step(10);
        Assert.Equal("carol left", alice.ChatLines()[0]);
        room.Close(alice.World);
        room.Step(10);
        // The whole history as bob has it, newest first. With alice gone he is the only one left,
        // so the master's part falls to him, and that line follows the one about her leaving.
        Assert.Equal(new[] { "bob now steers the creatures", "alice left", "carol left", "carol fell", "bob:carol left", "carol joined" }, bob.ChatLines());

        var lines = bob.ChatPanel().Children.Select(c => c.GameObject.GetComponent<Chat_Line>()!).ToList();
        foreach (var line in lines)
        {
            // Bob is the only one who typed, so "bob:" marks the one player line. "bob now steers
            // the creatures" has no colon after the name and counts as a room line.
            bool fromPlayer = line.text!.Text.StartsWith("bob:", StringComparison.Ordinal);
            Assert.Equal(!fromPlayer, line.IsRoomLine);
            Assert.Equal(fromPlayer ? Color.White : Chat_Line.RoomText, line.text.Color);
        }
    }

    [Fact]
    public void A_fallen_player_stays_listed_greyed_with_his_score_and_watches_the_others_switching_with_tab_or_a_click()
    {
        using var room = new GameRoom();
        var alice = room.Enter("alice");
        var bob = room.Enter("bob");
        var carol = room.Enter("carol");
        Assert.True(room.RunUntil(room.AllSeeEachOther));
        room.Step(5);

        // Bob, 7 points up, falls.
        var his = bob.Character(mine: true).GetComponent<Player_Status>()!;
        his.player_score = 7f;
        // Gives the score time to reach the others before he falls, so the row can be checked for
        // keeping it.
        room.Step(5);
        his.player_hp = 0f;
        room.Step(10);
        foreach (var p in new[] { alice, bob, carol })
        {
            // His character is gone from every world, so two remain, yet the room line still
            // counts him among the three players.
            Assert.Equal(2, p.Characters().Count);
            Assert.Equal("Room 0000000001 · 3/5", p.RoomLine());
            var row = RowOf(p, "bob");
            Assert.Equal("7 : bob" + Table.FallenMark, row.Text);
            Assert.Equal(Table.FallenColor, row.Color);
            Assert.Equal(3, p.RowTexts().Count(t => t.Length > 0));
        }

        // He watches alice, then carol with Tab, then alice again with a click on the world.
        GameObject Followed()
        {
            // The camera instance is static and belongs to the current world, so it is read inside
            // bob's scope.
            using (bob.Current()) return FreeLookCam.instance!.Target!.GameObject;
        }
        room.Step(2);
        Assert.True(bob.Screen.GameOver!.ActiveInHierarchy);
        // Assert.Same compares objects: the camera must follow alice's character as it exists in
        // bob's world, not the one in hers.
        Assert.Same(CharacterOf(bob, "alice"), Followed());
        Assert.Equal("Watching alice · " + Spectator.Hint, bob.Screen.Watching!.Text);
        room.Tap(bob, Key.Tab);
        Assert.Same(CharacterOf(bob, "carol"), Followed());
        Assert.Equal("Watching carol · " + Spectator.Hint, bob.Screen.Watching!.Text);
        // Pressed and released with a step after each, so that bob's world sees both. Only two
        // players still stand, so the one after carol is alice again.
        bob.Hands.MouseTo(Play.OverWorld).MouseDown();
        room.Step();
        bob.Hands.MouseUp();
        room.Step();
        Assert.Same(CharacterOf(bob, "alice"), Followed());

        // The camera goes with her as she walks.
        var at = CharacterOf(bob, "alice").Transform.Position;
        alice.Hands.KeyDown(Key.W);
        room.Seconds(1f);
        alice.Hands.KeyUp(Key.W);
        room.Seconds(0.5f);
        using (bob.Current())
        {
            var now = CharacterOf(bob, "alice").Transform.Position;
            // Comes first for a reason: if alice had not moved, a camera left where it was would
            // pass the next check.
            Assert.True(Vector3.Distance(now, at) > 2f, "alice did not walk");
            Assert.True(Vector3.Distance(FreeLookCam.instance!.Transform.Position, now) < 1.5f, "the camera stayed behind");
        }
    }

    [Fact]
    public void A_silent_server_shows_the_notice_and_dims_the_world_within_a_second_and_each_round_trip_is_listed()
    {
        // A delay of 20 ms each way makes a round trip of at least 40 ms, the lower bound below;
        // the range up to 80 leaves room for the time spent waiting for frames.
        using var room = new GameRoom(delayMs: 20);
        var alice = room.Enter("alice");
        var bob = room.Enter("bob");
        Assert.True(room.RunUntil(room.AllSeeEachOther));
        room.Seconds(3f); // pings have gone both ways and each told the room his round trip
        foreach (var p in new[] { alice, bob })
        {
            Assert.Matches(@"^\d+ ms$", p.Screen.RoundTrip!.Text);
            // [..^3] cuts off the last three characters, " ms", and leaves the number.
            Assert.InRange(int.Parse(p.Screen.RoundTrip.Text[..^3]), 40, 80);
            Assert.All(p.Screen.Scoreboard!.info_player_ping.Take(2), l => Assert.Matches(@"^\d+ ms$", l.Text));
            Assert.False(p.Screen.ConnectionNotice!.IsShown);
        }

        // The server stops: within 1.2 s both see the notice over a dimmed world.
        room.ServicePaused = true;
        // Still hidden after 0.8 s, so a short hitch does not alarm the player; the next 0.4 s
        // make 1.2 s of silence, and by then it must show.
        room.Seconds(0.8f);
        Assert.False(alice.Screen.ConnectionNotice!.IsShown);
        room.Seconds(0.4f);
        foreach (var p in new[] { alice, bob })
        {
            var notice = p.Screen.ConnectionNotice!;
            Assert.True(notice.IsShown && notice.dim!.ActiveSelf);
            Assert.Equal("Connection lost — reconnecting… 4 s", notice.text!.Text);
        }
        // The countdown fits a time-out of 5 s rounded up: after 1.2 s of silence 3.8 s are left,
        // shown as 4, and after 2.2 s 2.8 s are left, shown as 3.
        room.Seconds(1f);
        Assert.Equal("Connection lost — reconnecting… 3 s", alice.Screen.ConnectionNotice!.text!.Text);

        // It goes on: the notice clears as soon as its words arrive.
        room.ServicePaused = false;
        room.Seconds(0.3f);
        foreach (var p in new[] { alice, bob })
            Assert.False(p.Screen.ConnectionNotice!.IsShown || p.Screen.ConnectionNotice.dim!.ActiveSelf);
        // The silence ended before the countdown did, so alice is still in the room and did not
        // have to join again.
        using (alice.Current()) Assert.True(Network.InRoom);
    }
}

public class ArrivalCameraTests
{
    [Fact]
    public void Another_character_between_a_newcomer_s_camera_and_his_own_fades_out_of_the_way()
    {
        // Both players come from one call, and the room is disposed through a variable of its own
        // because a deconstruction cannot be a using declaration.
        var (room, a, b) = GameRoom.Meet();
        using var _ = room;
        // Alice stands right behind bob, as bob's camera sees him: where his camera starts.
        Vector3 behind;
        using (b.Current())
        {
            var me = b.Character(mine: true).Transform.Position;
            var camera = b.World.Media.MainCamera!.Transform.Position;
            // The direction from bob to his camera is flattened to the ground, so alice stands 1.6
            // units from him on the camera's side and at his height.
            behind = me + Vector3.Normalize((camera - me) with { Y = 0 }) * 1.6f;
        }
        a.Character(mine: true).Transform.Position = behind;
        // Time for alice's new place to reach bob's world and for the fade there to finish.
        room.Seconds(1f);
        var alice = b.Character(mine: false);
        Assert.Contains(alice, b.Object(PlayerScene.RigName).GetComponent<OccluderFade>()!.InTheWay);
        // Each enabled shape must have faded, not just the one nearest the camera. The 0.01 allows
        // for a fade that only comes close to its end value.
        Assert.All(alice.GetComponentsInChildren<Shape>().Where(s => s.Enabled), s => Assert.True(s.Opacity <= OccluderFade.Faded + 0.01f));

        // She walks off: she is whole again.
        a.Character(mine: true).Transform.Position = behind + new Vector3(12f, 0f, 0f);
        room.Seconds(1f);
        // She is 12 units to the side now, so each shape must be back at full opacity, to three
        // decimals.
        Assert.All(alice.GetComponentsInChildren<Shape>().Where(s => s.Enabled), s => Assert.Equal(1f, s.Opacity, 3));
    }
}
