/*
 * Follows the line of hints a new player sees in an offline game, and how it gives way to the
 * panels that end a game. Start opens a game on a settings store, Hint reads the key of the
 * current hint and Shown the text on the screen. Progress lives in the store, so games opened one
 * after another on the same store continue the same run of hints, while a new in-memory store
 * begins at the axe.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class FirstHintsTests
{
    private static string? Hint(GameWorld game) => game.Screen.Hints!.Current?.Key;

    /// <summary>
    /// A hidden panel reads as an empty string whatever its label still holds, so the tests compare
    /// what the player can see.
    /// </summary>
    private static string Shown(GameWorld game) => game.Screen.Hints!.panel!.ActiveInHierarchy ? game.Screen.Hints.line!.Text : "";

    private static GameWorld Start(SettingsStore store)
    {
        // The mode and name go into the store before the world is made from it, so the game opens
        // offline under that name.
        store.SetString("mode", "offline");
        store.SetString("name", "Pip");
        return new GameWorld(store).OpenGame(frames: 4);
    }

    /// <summary>
    /// One test takes the entry as the end that comes, the other as the end that comes first.
    /// </summary>
    public static TheoryData<string> Endings => new() { "fell", "carrots lost" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_hint_line_goes_while_an_end_panel_shows(string ending)
    {
        using var game = Start(SettingsStore.InMemory());
        game.Seconds(1.2f);
        Assert.Equal("Press 1 to take out your axe", Shown(game));

        if (ending == "fell") game.Status().player_hp = 0f;
        else using (game.Current()) game.Screen.CarrotsLost!.SetActive(true); // as the patch does at its last carrot
        // Setting the health to 0 raises no panel by itself; the game needs this time to notice it
        // and to take the hint line away.
        game.Seconds(0.5f);

        Assert.True((ending == "fell" ? game.Screen.GameOver : game.Screen.CarrotsLost)!.ActiveInHierarchy, ending);
        Assert.Equal("", Shown(game));
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void Falling_and_losing_the_carrots_together_show_one_panel_the_carrots_lost(string first)
    {
        using var game = Start(SettingsStore.InMemory());
        game.Seconds(1.2f);
        void Fall() => game.Status().player_hp = 0f;
        void LoseCarrots() { using (game.Current()) game.Screen.CarrotsLost!.SetActive(true); }
        // The half second between the two ends lets the first one take effect, so both orders are
        // tried. After "fell" the later loss has to replace the panel of the fall; in the other
        // order the fall must not raise its own.
        if (first == "fell") { Fall(); game.Seconds(0.5f); LoseCarrots(); }
        else { LoseCarrots(); game.Seconds(0.5f); Fall(); }
        game.Seconds(0.5f);

        Assert.True(game.Screen.CarrotsLost!.ActiveInHierarchy);
        Assert.False(game.Screen.GameOver!.ActiveInHierarchy, "You fell. over the scores");
    }

    [Fact]
    public void Hints_lead_from_the_axe_to_the_first_wall_and_stay_done_after_a_restart()
    {
        // This one store is shared by the three games below and carries the finished hints between
        // them.
        var store = SettingsStore.InMemory();
        using (var game = Start(store))
        {
            game.Seconds(1.2f);
            Assert.Equal(StoredKeys.HintAxe, Hint(game));
            Assert.Equal("Press 1 to take out your axe", Shown(game));

            // The new player's first kit has the axe in slot 0: key 1 takes it out.
            game.Hands.Tap(Key.Alpha1);
            game.Seconds(0.15f);
            Assert.Equal(StoredKeys.HintChop, Hint(game));
            Assert.Equal(1, store.GetInt(StoredKeys.HintAxe));

            // He chops until wood comes in.
            game.StandBefore(game.Nearest(Tags.Wood), 1f);
            game.Hands.MouseTo(Play.OverWorld).MouseDown();
            Assert.True(game.World.RunUntil(() => Hint(game) != StoredKeys.HintChop, 60 * 4), "chopping did not count");
            game.Hands.MouseUp().Frame();
            Assert.Equal(StoredKeys.HintCraft, Hint(game));
            game.World.Shutdown();
        }

        // The next game goes on from crafting: the axe and the chop are remembered.
        using (var game = Start(store))
        {
            game.Frames(2);
            Assert.Equal(StoredKeys.HintCraft, Hint(game));
            // Tapping the craft key completes the crafting hint, with nothing crafted.
            game.Hands.Tap(UI_Panels.CraftKey);
            Assert.Equal(StoredKeys.HintWall, Hint(game));
            game.Hands.Tap(UI_Panels.CraftKey);

            // A wall from the kit, taken out and placed, ends the hints.
            game.SetBag((0, ItemID.Tool_Axe0, 1), (1, ItemID.Home_Wall, 1));
            // Keys count from 1 and slots from 0, so Alpha2 takes out the wall in slot 1. Holding
            // it leaves the hint in place; the click that places it ends the hint.
            game.Hands.Tap(Key.Alpha2);
            game.Seconds(0.15f);
            Assert.Equal(StoredKeys.HintWall, Hint(game));
            game.Hands.Click(Play.OverWorld);
            game.Frames(2);
            Assert.Null(Hint(game));
            Assert.Equal("", Shown(game));
            game.World.Shutdown();
        }
        // A finished hint is stored as 1 under its own key. With each of them at 1, the third game
        // has no hint to show from the start.
        Assert.All(FirstHints.All, h => Assert.Equal(1, store.GetInt(h.Key)));
        using (var game = Start(store))
        {
            game.Frames(2);
            Assert.Null(Hint(game));
        }
    }
}
