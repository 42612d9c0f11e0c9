/*
 * Checks how a player enters a room, picks a team, leaves and passes on the master role. Offline
 * tests drive one GameWorld, whose settings must be stored before OpenGame. Online tests put two
 * worlds in one GameRoom and step it until both have caught up. Network and StoredSettings are
 * static and answer for whichever world is current, so each use of them sits inside that world's
 * Current() scope.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class RoomJoinTests
{
    [Fact]
    public void Offline_the_player_enters_the_local_room_in_team_none_with_one_character_at_the_spawn_point()
    {
        using var game = new GameWorld();
        using (game.Current()) StoredSettings.SetString("mode", "offline");
        using (game.Current()) StoredSettings.SetString("name", "Pip");
        game.OpenGame(frames: 4);

        // Held to the end of the test, because the Network checks below are spread over the rest
        // of the method.
        using var _ = game.Current();
        Assert.True(Network.InRoom);
        Assert.Equal("1234", Network.CurrentRoom!.Name);
        Assert.Equal("Pip", Network.NickName);
        Assert.False(game.Screen.ConnectPanel!.ActiveSelf);
        var panel = game.Screen.TeamPanel!;
        Assert.False(panel.ActiveSelf);

        // Seven team buttons in their colours, though none is pressed: the player is in team none.
        var buttons = game.Screen.TeamRow!.Transform.Children.Select(c => c.GameObject).ToList();
        Assert.Equal(new[] { "none", "red", "blue", "green", "yellow", "magenta", "cyan" },
            buttons.Select(b => b.GetComponentInChildren<Label>(true)!.Text));
        Assert.Equal(Team_Color.getColor(Team.yellow), buttons[4].GetComponent<Image>()!.Color);
        // The team property is absent rather than set to "none", yet the character's status below
        // reads "none": a missing property counts as that team.
        Assert.Null(Network.LocalPlayer["team"]);

        var character = Assert.Single(game.Characters());
        var view = character.GetComponent<NetworkView>()!;
        Assert.True(view.IsMine);
        Assert.Equal(new object?[] { 1 }, view.SpawnData);
        // The 1 is a number of decimals: both coordinates are compared after rounding to a tenth,
        // so a small drift while the character settles does not fail the test.
        Assert.Equal(-277f, character.Transform.Position.X, 1);
        Assert.Equal(40f, character.Transform.Position.Z, 1);
        var status = character.GetComponent<Player_Status>()!;
        Assert.Equal("none", status.player_team);
        Assert.Equal("Pip", status.player_name);
        Assert.Equal(Color.White, status.text_name!.Color);
        Assert.Equal("Pip", status.text_name.Text);
    }

    // Cut in one pass: a quadratic cut of a 1 MiB name took minutes before the first frame.
    [Theory]
    [InlineData('x', 64)]
    [InlineData('é', 32)]
    public void A_huge_stored_name_is_cut_for_the_room_in_the_start_frames_and_stays_stored_as_written(char letter, int kept)
    {
        // 1 << 20 is 1,048,576 letters, with a carrot after them that the cut must drop. The kept
        // counts agree with a limit of 64 bytes in UTF-8: 64 times the one-byte x, or 32 times the
        // two-byte é.
        var huge = new string(letter, 1 << 20) + "🥕";
        using var game = new GameWorld();
        using (game.Current()) StoredSettings.SetString("mode", "offline");
        using (game.Current()) StoredSettings.SetString("name", huge);
        game.OpenGame(frames: 4);

        using var _ = game.Current();
        Assert.True(Network.InRoom);
        Assert.Equal(new string(letter, kept), Network.NickName);
        Assert.Equal(huge, StoredSettings.GetString("name"));
    }

    [Fact]
    public void Online_the_first_player_makes_a_room_for_five_the_second_finds_it_and_each_sees_both_characters()
    {
        using var room = new GameRoom();
        var a = room.Enter("alice");
        Assert.True(room.RunUntil(() => a.Characters().Count == 1));
        using (a.Current()) Assert.Equal(5, Network.CurrentRoom!.MaxPlayers);

        var heard = new List<string>();
        // Alice listens before bob enters, so a team change sent during his arrival would be
        // recorded too.
        using (a.Current()) Network.Client.PlayerPropertiesChanged += (p, changed) =>
        {
            if (changed.ContainsKey("team")) heard.Add($"{p.NickName}:{string.Join(",", changed.Keys)}");
        };
        var b = room.Enter("bob");
        Assert.True(room.RunUntil(() => a.Characters().Count == 2 && b.Characters().Count == 2));
        // Thirty more steps give a late property change or an extra character time to arrive;
        // without them the checks for two characters and for silence could pass too early.
        room.Step(30);

        Assert.Equal(2, a.Characters().Count);
        Assert.Equal(2, b.Characters().Count);
        Assert.Empty(heard); // team none on a player without a team sends nothing
        using (b.Current())
        {
            Assert.Equal(2, Network.PlayerList.Length);
            var alice = b.Characters().Single(c => !c.GetComponent<NetworkView>()!.IsMine).GetComponent<Player_Status>()!;
            Assert.Equal("alice", alice.player_name);
            Assert.Equal("none", alice.player_team);
        }
    }

    [Fact]
    public void A_team_button_sets_the_team_before_its_character_reaches_the_others()
    {
        using var room = new GameRoom();
        var a = room.Enter("alice");
        var b = room.Enter("bob");
        Assert.True(room.RunUntil(() => a.Characters().Count == 2 && b.Characters().Count == 2));

        using (b.Current())
            game_Panel(b).GetComponent<Connect_Sel_Team>()!.Sel_Team(Team.red);
        // Alice had two characters in view, her own and bob's; the team choice spawns another for
        // bob, which makes three. The wait ends as soon as it appears and no step follows, so a
        // team sent after the character would still be missing in the checks below.
        Assert.True(room.RunUntil(() => a.Characters().Count == 3));
        using (a.Current())
        {
            var red = a.Characters().Select(c => c.GetComponent<Player_Status>()!).Where(s => s.player_name == "bob").ToList();
            // The character he had takes the new team too: a team change reaches every copy.
            Assert.Equal(new[] { "red", "red" }, red.Select(s => s.player_team));
            Assert.All(red, s => Assert.Equal(Team_Color.getColor(Team.red), s.text_name!.Color));
        }

        static GameObject game_Panel(GameWorld g) => g.Screen.TeamPanel!;
    }
}

/// <summary>
/// Covers going out of a room and giving up the master role. The offline test measures the delay
/// before the name screen; the online one follows the role from alice to bob.
/// </summary>
public class RoomLeaveTests
{
    [Fact]
    public void Leaving_by_the_exit_button_goes_back_to_the_name_screen_two_seconds_later_once()
    {
        using var game = OfflineGame.Start();
        game.Hands.Click(game.Screen.Exit!).Click(game.Screen.LeaveButton!);
        using (game.Current()) Assert.False(Network.InRoom);
        var room = game.World.FindObjectOfType<ConnectAndJoinRandom>()!;
        // Called by hand after the leave button has already taken the player out, so two notices
        // are pending for a single departure.
        room.OnLeftRoom(); // a second notice within the two seconds
        // 1.8 s is still short of the two-second wait, and the 0.4 s further down brings the total
        // to 2.2 s, just past it. The scene is checked on both sides of the limit.
        game.Seconds(1.8f);
        Assert.Equal(GameSetup.RoomGameScene, game.World.Scenes.ActiveScene);
        game.Seconds(0.4f);
        Assert.Equal("room_name", game.World.Scenes.ActiveScene);
        // The active scene alone would look the same after a second load, so the log is counted:
        // two notices must give one change to room_name.
        Assert.Equal(1, game.World.Log.Recent.Count(l => l.Contains("scene room_name", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pausing_hands_the_master_role_to_the_next_player_and_alone_changes_nothing()
    {
        using var room = new GameRoom();
        var a = room.Enter("alice");
        Assert.True(room.RunUntil(() => { using (a.Current()) return Network.InRoom; }));
        // Alice is the only player here, so there is nobody to take the role and she must still
        // hold it ten steps later.
        a.World.SetPaused(true);
        room.Step(10);
        using (a.Current()) Assert.True(Network.IsMasterClient);
        Assert.True(a.Logged("Pause"));

        var b = room.Enter("bob");
        Assert.True(room.RunUntil(() => { using (b.Current()) return Network.InRoom; }));
        a.World.SetPaused(false);
        // The change reaches bob through the room's steps, so it is awaited on his client first;
        // only then is alice checked to have lost the role.
        Assert.True(room.RunUntil(() => { using (b.Current()) return Network.IsMasterClient; }));
        using (a.Current()) Assert.False(Network.IsMasterClient);
    }
}
