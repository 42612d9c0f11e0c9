/*
 * Covers the bag's contents over a whole run: what it restores from stored settings, which
 * starting kit it adds, how adding and removing treat stacks, and when it writes itself back.
 * Tests seed a SettingsStore through Saved, open a GameWorld on it and compare the slots as text
 * through Contents. The bag is reached through the static Inventory.instance, so code that touches
 * it first enters the world with game.Current() and holds that scope while it works.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class BagTests
{
    internal static string Contents(GameWorld g)
    {
        using var _ = g.Current();
        var slots = Inventory.instance!.slotScreipt;
        // Trailing empty slots are cut while gaps before the last filled one show as "-". In an
        // empty bag the index is -1, so nothing is taken and the text is empty.
        int last = slots.FindLastIndex(s => s is not null);
        return string.Join(", ", slots.Take(last + 1).Select(s => s is null ? "-" : s.IsMissingRecord ? $"?{s.stored_name} {s.item_value}" : $"{s.item_ID} {s.item_value}"));
    }

    /// <summary>
    /// Writes the pair of keys the bag reads for a slot, such as item3 and itemValue3. Slots not
    /// listed get no keys at all.
    /// </summary>
    internal static SettingsStore Saved(params (int Slot, string Name, int Count)[] slots)
    {
        var store = SettingsStore.InMemory();
        foreach (var (slot, name, count) in slots)
        {
            store.SetString("item" + slot, name);
            store.SetInt("itemValue" + slot, count);
        }
        return store;
    }

    /// <summary>
    /// The kit for a bag with something stored, in the order it is added. A bag with nothing stored
    /// gets the five-item kit instead.
    /// </summary>
    private const string EightKit = "Food_Apple 5, Tool_Gun1 100, Home_Wall 10, Item_Wood 10, Home_Camfire 5, Home_Bundai 10, Home_Plane 10, Trap_Axe1 10";

    /// <summary>
    /// Columns are the case's name, the stored slots, the reward flag and the expected contents.
    /// The kit fills the first free slots after the restored items, or adds to a stack already
    /// held, as in 3 + 5 = 8 apples.
    /// </summary>
    public static TheoryData<string, (int, string, int)[], int, string> Starts => new()
    {
        { "first start", [], 0, "Tool_Axe0 1, Food_Apple 10, Tool_Gun1 100, torch 1, Home_Camfire 5" },
        { "first start with the reward", [], 1,
          "Tool_Axe0 1, Food_Apple 10, Tool_Gun1 200, torch 1, Home_Camfire 5, Item_Wood 200, Item_Stone 200, Home_Miner 1" },
        { "kit stacks onto the saved apples", [(0, "Food_Apple", 3)], 0, EightKit.Replace("Food_Apple 5", "Food_Apple 8") },
        { "gaps close up", [(3, "Item_Stone", 4), (7, "Tool_Swod2", 1)], 0, "Item_Stone 4, Tool_Swod2 1, " + EightKit },
        { "a saved count of 0 still selects the eight-item kit", [(0, "Item_Coal", 0)], 0, "-, " + EightKit },
        { "an unknown name keeps its slot as stored", [(0, "Item_Gold", 7)], 0, "?Item_Gold 7, " + EightKit },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void The_bag_restores_then_adds_its_kit(string _, (int, string, int)[] saved, int reward, string expected)
    {
        var store = Saved(saved);
        if (reward == 1) store.SetInt("reward", 1);
        using var game = new GameWorld(store).OpenGame();
        Assert.Equal(expected, Contents(game));
        Assert.Equal(reward, store.GetInt("reward")); // the bag never resets the reward
        if (saved.Any(s => s.Item2 == "Item_Gold"))
            Assert.True(game.Logged("bag: stored \"item0\" = \"Item_Gold\" x7 has no item record"));
    }

    /// <summary>
    /// Adds two of each identifier not yet held until ChackMax reports that there is no room. The
    /// assertion makes sure that the game's items really were enough to fill all slots.
    /// </summary>
    private static GameWorld FullBag()
    {
        var game = new GameWorld().OpenGame();
        using var _ = game.Current();
        var bag = Inventory.instance!;
        foreach (var id in GameContent.Load().Items.Select(d => d.Id))
            if (!bag.ChackMax(id) && bag.slotScreipt.All(s => s?.item_ID != id)) bag.AddItem(id, 2);
        Assert.All(bag.slotScreipt, s => Assert.NotNull(s));
        return game;
    }

    [Fact]
    public void A_full_bag_refuses_a_new_identifier_and_still_stacks_held_ones()
    {
        using var game = FullBag();
        using var _ = game.Current();
        var bag = Inventory.instance!;
        var missing = GameContent.Load().Items.Select(d => d.Id).First(i => bag.slotScreipt.All(s => s!.item_ID != i));

        Assert.True(bag.ChackMax(missing));
        Assert.False(bag.AddItem(missing, 1));
        Assert.True(game.Logged("Max Bag!!!"));
        Assert.DoesNotContain(bag.slotScreipt, s => s!.item_ID == missing);

        var held = bag.slotScreipt[7]!;
        int before = held.item_value;
        Assert.True(bag.AddItem(held.item_ID, 5));
        Assert.Equal(before + 5, held.item_value);

        // A slot used up but not yet emptied by its view still takes the same identifier.
        bag.DelItem(held.item_ID, held.item_value);
        Assert.Equal(0, held.item_value);
        Assert.True(bag.AddItem(held.item_ID, 3));
        Assert.Equal(3, bag.slotScreipt[7]!.item_value);
    }

    [Fact]
    public void Removing_stops_at_zero_takes_from_the_last_stack_and_logs_what_the_bag_lacks()
    {
        using var game = new GameWorld().OpenGame();
        using var _ = game.Current();
        var bag = Inventory.instance!;
        var camp = bag.slotScreipt[4]!; // Home_Camfire 5
        // Two stacks of one identifier only come from dragging; removal takes the last one first.
        bag.slotScreipt[9] = camp.getCopy();
        bag.slotScreipt[9]!.item_value = 2;

        // Takes the 2 in slot 9 first and the remaining 1 from slot 4, which leaves 5 - 1 = 4.
        bag.DelItem(new ItemID("Home_Camfire"), 3);
        Assert.Equal((4, 0), (camp.item_value, bag.slotScreipt[9]!.item_value));
        // The used-up stack stays in its slot at 0, since no frame has run in which a view could
        // clear it.
        Assert.NotNull(bag.slotScreipt[9]);

        bag.DelItem(new ItemID("Home_Camfire"), 10);
        Assert.Equal(0, camp.item_value);
        Assert.NotNull(bag.slotScreipt[4]);

        // Zero and negative amounts change nothing; in particular -2 must not add two torches.
        bag.DelItem(new ItemID("torch"), 0);
        bag.DelItem(new ItemID("torch"), -2);
        Assert.Equal(1, bag.slotScreipt[3]!.item_value);

        // The error is logged once per missing unit, so asking for 3 of an item the bag lacks
        // gives three entries.
        bag.DelItem(ItemID.Item_Coal, 3);
        Assert.Equal(3, game.World.Log.Recent.Count(l => l.EndsWith("Error DesItem:ID:Item_Coal", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_bag_is_saved_every_ten_seconds_and_emptied_slots_lose_their_keys()
    {
        using var game = new GameWorld().OpenGame();
        var store = game.Settings;
        game.Seconds(9.5f);
        Assert.False(store.HasKey("item0"));
        game.Seconds(1f);
        Assert.Equal(("Tool_Axe0", 1), (store.GetString("item0"), store.GetInt("itemValue0")));
        Assert.Equal(("Home_Camfire", 5), (store.GetString("item4"), store.GetInt("itemValue4")));

        using (game.Current())
        {
            Inventory.instance!.AddItem(ItemID.Item_Stone, 4);
            // The slot is cleared after the stone was added, so the stone already sits in slot 5
            // and the gap stays for the next save to find.
            Inventory.instance.slotScreipt[2] = null;
        }
        game.Seconds(10f);
        Assert.False(store.HasKey("item2"));
        Assert.False(store.HasKey("itemValue2"));
        Assert.Equal(("Item_Stone", 4), (store.GetString("item5"), store.GetInt("itemValue5")));
    }

    [Fact]
    public void Quitting_in_the_game_scene_keeps_what_was_gathered_since_the_last_save()
    {
        var dir = Directory.CreateTempSubdirectory("ck-bag-").FullName;
        try
        {
            var log = Log.Memory();
            using (var game = new GameWorld(SettingsStore.Open(dir, log)).OpenGame())
            {
                game.Seconds(11);
                // Added after the ten-second save, so finding it in the next run shows that
                // leaving the world stores the bag too.
                using (game.Current()) Inventory.instance!.AddItem(ItemID.Item_Stone, 7);
                game.Frames(30);
            }
            using var again = new GameWorld(SettingsStore.Open(dir, log)).OpenGame();
            // The second start adds the eight-item kit to what was stored: apples 10 + 5, gun 100
            // + 100, camp fires 5 + 5. The stone keeps its slot and the wall follows it.
            Assert.StartsWith("Tool_Axe0 1, Food_Apple 15, Tool_Gun1 200, torch 1, Home_Camfire 10, Item_Stone 7, Home_Wall 10", Contents(again));
        }
        finally
        {
            // The second world is disposed as the try block ends, before this runs, so it has let
            // go of the folder by then.
            Directory.Delete(dir, true);
        }
    }
}
