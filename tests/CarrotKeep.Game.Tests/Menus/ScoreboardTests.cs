/*
 * Checks what the scoreboard rows and the room line above them show. Most tests start one offline
 * game and add further characters with Copy, which sets their status directly without a second
 * client; the last two use a GameRoom to cover real connections. Scores are set as floats and read
 * back as row texts of the form "score : name", so a frame or more must run between a change and
 * its check.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class ScoreboardTests
{
    /// <summary>Another player's character as the network makes it on this client: tagged "Player", with its status.</summary>
    private static Player_Status Copy(GameWorld game, string name, float score, Team team)
    {
        using (game.Current())
        {
            // The tag and the status are both needed for a row: the ranking test adds an object
            // with the tag alone and expects no row for it.
            var go = new GameObject(game.World, "Player") { Tag = Tags.Player };
            var s = go.AddComponent<Player_Status>();
            s.player_name = name;
            s.player_score = score;
            s.color_team = Team_Color.getColor(team);
            return s;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Alone_without_a_stored_name_the_player_gets_a_made_up_one_on_the_scoreboard(string? stored)
    {
        // A fresh data folder and --offline: the name screen was never seen.
        using var game = new GameWorld();
        using (game.Current())
        {
            StoredSettings.SetString(StoredKeys.Mode, StoredKeys.ModeOffline);
            if (stored is not null) StoredSettings.SetString(StoredKeys.Name, stored);
        }
        game.OpenGame(frames: 4);
        game.Frames(2);

        // The row must hold a score of 0 and "player" with three or four digits. The next check
        // strips the four characters "0 : " from it to get the name that should have been stored.
        Assert.Matches(@"^0 : player\d{3,4}$", game.RowTexts()[0]);
        // Never seen before, it is kept as the name screen keeps its made-up name; one typed (even empty) stays.
        Assert.Equal(stored ?? game.RowTexts()[0]["0 : ".Length..], game.Settings.GetString(StoredKeys.Name));
    }

    [Fact]
    public void Rows_rank_the_characters_by_whole_score_keeping_finding_order_on_ties_each_in_its_team_colour()
    {
        using var game = OfflineGame.Start("Pip");
        // 3.2 and bo's 3.9 both count as 3, so they tie and Pip, who was there first, stays ahead
        // despite the lower fraction. Likewise cy's -0.5 is shown as 0.
        game.Status().player_score = 3.2f;
        Copy(game, "bo", 3.9f, Team.blue);
        Copy(game, "cy", -0.5f, Team.cyan);
        using (game.Current()) new GameObject(game.World, "Decoy") { Tag = Tags.Player }; // no status: not a player
        Copy(game, "rex", 7f, Team.red);
        Copy(game, new string('w', 64), 1f, Team.none);
        game.Frames();

        Assert.Equal(new[] { "7 : rex", "3 : Pip", "3 : bo", "1 : " + new string('w', 64), "0 : cy", "", "", "" }, game.RowTexts());
        Assert.Equal(new[] { Team.red, Team.none, Team.blue, Team.none, Team.cyan }.Select(Team_Color.getColor), game.Rows().Take(5).Select(r => r.Color));
        // The long name is cut at its row's edge, inside the screen.
        var draws = new List<UiDrawCommand>();
        game.World.Ui.CollectDrawCommands(draws);
        // The row at index 3 holds the 64-letter name. Its draw command is found by its source
        // label, since the row's text still has the full name and only the clip shows the cut.
        var longRow = draws.Single(d => d.Kind == UiDrawKind.Text && ReferenceEquals(d.Source, game.Rows()[3]));
        Assert.True(longRow.Clip is { } clip && clip.Right <= game.World.Screen.Width, $"the long row is drawn up to {longRow.Clip}");
    }

    [Fact]
    public void At_most_five_rows_are_filled_and_rows_of_players_gone_are_emptied()
    {
        using var game = OfflineGame.Start("Pip");
        // p1 to p5 score 1 to 5 and Pip has 0, which makes six characters for five places, so Pip
        // is left out at first.
        var others = Enumerable.Range(1, 5).Select(i => Copy(game, "p" + i, i, Team.green)).ToList();
        game.Frames();
        Assert.Equal(new[] { "5 : p5", "4 : p4", "3 : p3", "2 : p2", "1 : p1", "", "", "" }, game.RowTexts());

        // Skips p1 and p2 and destroys p3, p4 and p5. Three characters remain, so Pip moves up
        // into the third row and the two below it are emptied.
        using (game.Current()) foreach (var s in others.Skip(2)) game.World.Destroy(s.GameObject);
        game.Frames(2);
        Assert.Equal(new[] { "2 : p2", "1 : p1", "0 : Pip", "", "", "", "", "" }, game.RowTexts());
    }

    [Fact]
    public void Out_of_the_room_the_first_row_names_the_connection_state_and_the_rows_below_stay_as_they_were()
    {
        using var game = OfflineGame.Start("Pip");
        Copy(game, "bo", 2f, Team.blue);
        game.Frames();
        Assert.Equal("Offline", game.RoomLine());

        using (game.Current()) Network.LeaveRoom();
        game.Frames();
        // Before leaving, the rows read "2 : bo" and "0 : Pip". Only the first is overwritten by
        // the connection state, so bo's row disappears while Pip's stays.
        Assert.Equal(new[] { "Offline, in no room", "0 : Pip", "", "", "", "", "", "" }, game.RowTexts());
        Assert.Equal("Offline", game.RoomLine());
    }

    [Fact]
    public void Online_between_rooms_the_top_line_and_the_first_row_say_so_in_words_not_offline()
    {
        using var room = new GameRoom();
        var pip = room.Enter("Pip");
        room.Seconds(0.5f);
        Assert.Equal("Room 0000000001 · 1/5", pip.RoomLine());

        using (pip.Current()) Network.LeaveRoom();
        room.Seconds(0.5f);
        Assert.Equal("Not in a room", pip.RoomLine());
        Assert.Equal("Connected, in no room", pip.RowTexts()[0]);
    }

    [Fact]
    public void A_score_another_client_sends_shows_as_the_whole_count_it_can_be()
    {
        var (room, a, b) = GameRoom.Meet();
        using (room)
        {
            // Infinity, NaN and negative scores are expected as 0, a score beyond the int range as
            // its maximum of 2147483647, and 12.7 loses its fraction.
            foreach (var (sent, shown) in new[] { (float.PositiveInfinity, "0"), (-5f, "0"), (float.NaN, "0"), (3e12f, "2147483647"), (12.7f, "12") })
            {
                // Set on bob's own character but read from alice's rows, so the value has to cross
                // the network; the thirty steps give it time to arrive.
                b.Character(mine: true).GetComponent<Player_Status>()!.player_score = sent;
                room.Step(30);
                Assert.Contains($"{shown} : bob", a.RowTexts());
            }
        }
    }
}
