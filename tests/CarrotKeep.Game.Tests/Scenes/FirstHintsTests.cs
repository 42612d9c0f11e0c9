/*
 * Plays the offline game and reads the hint line that guides a new player. Two tests bring about
 * the ways a game can end and check which panel shows and that the hint line gives way to it. The
 * longest test follows the hints from the first axe to a built wall, then opens a second game on
 * the same settings store to see that finished hints stay finished. The helpers read the hint,
 * gather, craft and press the key the line names.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class FirstHintsTests
{
    /// <summary>
    /// Null once no hint is left, which is how the long test recognises the end of the chain.
    /// </summary>
    private static string? Hint(GameWorld game) => game.Screen.Hints!.Current?.Key;

    /// <summary>
    /// Reads the text only while the panel is active, so a hidden line counts as empty even if its
    /// label still holds words.
    /// </summary>
    private static string Shown(GameWorld game) => game.Screen.Hints!.panel!.ActiveInHierarchy ? game.Screen.Hints.line!.Text : "";

    private static GameWorld Start(SettingsStore store)
    {
        store.SetString("mode", "offline");
        store.SetString("name", "Pip");
        return new GameWorld(store).OpenGame(frames: 4);
    }

    /// <summary>
    /// Each test reads these in its own way: one as the ending that happens, the other as the
    /// ending that happens first.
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
        // Half a second passes between the two endings, so the second arrives when the game has
        // already reacted to the first. Both orders must leave the same single panel.
        if (first == "fell") { Fall(); game.Seconds(0.5f); LoseCarrots(); }
        else { LoseCarrots(); game.Seconds(0.5f); Fall(); }
        game.Seconds(0.5f);

        Assert.True(game.Screen.CarrotsLost!.ActiveInHierarchy);
        Assert.False(game.Screen.GameOver!.ActiveInHierarchy, "You fell. over the scores");
    }

    /// <summary>Swings the tool in hand at the nearest <paramref name="tag"/> until the bag holds <paramref name="count"/> more of the item.</summary>
    private static void Gather(GameWorld game, ItemID item, int count, string tag)
    {
        // The goal counts from what the bag already holds, so items from the kit or an earlier
        // gathering don't shorten the work.
        int goal = game.Count(item) + count;
        for (int tries = 0; tries < 20 && game.Count(item) < goal; tries++)
        {
            // The nearest target is looked up again on each try, since the last one may be used up
            // or out of place. Twenty tries bound the loop, and the check after it reports a
            // shortfall.
            game.StandBefore(game.Nearest(tag), 1f);
            game.Hands.MouseTo(Play.OverWorld).MouseDown();
            game.World.RunUntil(() => game.Count(item) >= goal, 60 * 5);
            game.Hands.MouseUp().Frame();
        }
        Assert.True(game.Count(item) >= goal, $"only {game.Count(item)} {item} of {goal}");
    }

    private static void Craft(GameWorld game, Button tab, ItemID id)
    {
        game.Hands.Tap(UI_Panels.CraftKey).Click(tab);
        // Single makes the test fail here if the opened tab lists the item twice or not at all.
        var entry = game.Screen.CraftWindow!.main_slot_craft!.Transform.Children.Select(c => c.GameObject.GetComponent<SlotCraft>()!).Single(e => e.item_id == id);
        game.Hands.Click(entry.btn_Craft!).Tap(UI_Panels.CraftKey);
        game.Seconds(0.15f);
    }

    /// <summary>Does what a "Press N to take out …" hint says.</summary>
    private static void PressItsKey(GameWorld game)
    {
        var m = System.Text.RegularExpressions.Regex.Match(Shown(game), @"^Press (\d) to take out ");
        Assert.True(m.Success, Shown(game));
        // The hint counts from 1 and the offset from 0: "Press 4" gives Alpha1 + 3, which is
        // Alpha4.
        game.Hands.Tap(Key.Alpha1 + (int.Parse(m.Groups[1].Value) - 1));
        game.Seconds(0.15f);
    }

    [Fact]
    public void Hints_lead_a_new_player_from_the_axe_to_a_wall_with_the_first_kit_alone_and_stay_done_after_a_restart()
    {
        var store = SettingsStore.InMemory();
        using (var game = Start(store))
        {
            game.Seconds(1.2f);
            Assert.Equal("Press 1 to take out your axe", Shown(game));
            game.Hands.Tap(Key.Alpha1);
            game.Seconds(0.15f);
            Assert.Equal("Walk up to a tree and hold the left mouse button to chop it", Shown(game));
            // The finished step is in the store while the game still runs, not only after a
            // shutdown.
            Assert.Equal(1, store.GetInt(StoredKeys.HintAxe));

            // Wood for a pick and a wall.
            Gather(game, ItemID.Item_Wood, 14, Tags.Wood);
            game.Seconds(0.15f);
            Assert.Equal(StoredKeys.HintCraft, Hint(game));
            // The first tap opens the crafting window and the second closes it, which is enough to
            // move the hint on.
            game.Hands.Tap(UI_Panels.CraftKey).Tap(UI_Panels.CraftKey);
            game.Seconds(0.15f);
            Assert.Equal("Chop 10 wood and craft a Wooden Pick under Tools", Shown(game));

            Craft(game, game.Screen.ToolsTab!, new ItemID("Tool_Dig0"));
            // The kit and the wood fill the six quick slots: the pick lies in the bag, and the hint says where.
            Assert.Equal("Open the bag with I and drag the pick from slot 7 onto a quick slot", Shown(game));
            // Slot indexes start at 0: the hint's slot 7 is BagSlot(6), and QuickSlot(3) is the
            // one key 4 takes out.
            game.Hands.Tap(Key.I).Drag(game.BagSlot(6), game.QuickSlot(3)).Tap(Key.I);
            game.Seconds(0.15f);
            Assert.Equal("Press 4 to take out the pick", Shown(game));
            PressItsKey(game);
            Assert.Equal("Hold the left mouse button at a rock to mine 6 stone", Shown(game));

            Gather(game, ItemID.Item_Stone, FirstHints.WallStone, Tags.Ston);
            game.Seconds(0.15f);
            Assert.Equal("Craft a Wall under Build: 4 wood and 6 stone", Shown(game));
            Craft(game, game.Screen.BuildTab!, ItemID.Home_Wall);

            // The wall may lie in a quick slot or deeper in the bag, so the test follows whichever
            // instruction is shown. For "from slot 8 onto" it would drag BagSlot(7) to the second
            // quick slot.
            Assert.Equal(StoredKeys.HintWall, Hint(game));
            if (!Shown(game).StartsWith("Press ", StringComparison.Ordinal))
            {
                // Past the number keys: to a quick slot first, as it says.
                var m = System.Text.RegularExpressions.Regex.Match(Shown(game), @"from slot (\d+) onto");
                Assert.True(m.Success, Shown(game));
                game.Hands.Tap(Key.I).Drag(game.BagSlot(int.Parse(m.Groups[1].Value) - 1), game.QuickSlot(1)).Tap(Key.I);
                game.Seconds(0.15f);
            }
            PressItsKey(game);
            Assert.Equal("Press B to build the wall", Shown(game));
            game.Hands.Tap(Key.B);
            game.Seconds(0.3f);
            Assert.Null(Hint(game));
            Assert.Equal("", Shown(game));
            game.World.Shutdown();
        }
        // Covers the whole list, so a hint added to FirstHints.All must also be completed by the
        // steps above.
        Assert.All(FirstHints.All, h => Assert.Equal(1, store.GetInt(h.Key)));
        using (var game = Start(store))
        {
            game.Frames(2);
            Assert.Null(Hint(game));
        }
    }
}
