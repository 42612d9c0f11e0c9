/*
 * Checks what using a bag slot, by number key or by a click on a quick slot, puts into the world
 * and what it clears away first. The tests fill slots with SetBag, send input through Hands, let
 * game time run and count the clones that Spawned finds. The wait matters: the tap empties the
 * hand at once, while the new object appears within the next 0.15 seconds.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Game.Tests;

public class UseTests
{
    /// <summary>
    /// Matches the exact name, such as "Tool_Swod1(Clone)". The list is a snapshot, so call this
    /// again after time has run.
    /// </summary>
    private static List<NetworkView> Spawned(GameWorld g, ItemID id) =>
        g.World.Objects.Where(o => o.Name == id + "(Clone)").Select(o => o.GetComponent<NetworkView>()!).ToList();

    /// <summary>
    /// The number is how many elements the spawn data must have: 1 means the player's view id
    /// alone, 2 means that id followed by 0.
    /// </summary>
    public static TheoryData<ItemID, int> Modes => new()
    {
        { new ItemID("Tool_Swod2"), 1 },
        { new ItemID("Tool_Axe1"), 1 },
        { ItemID.Item_Wood, 1 },
        { new ItemID("Tool_Gun1"), 1 },
        { ItemID.Food_Apple, 2 },
        { ItemID.Home_Wall, 2 },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Using_a_slot_spawns_its_world_object_with_the_spawn_data_of_its_mode(ItemID id, int elements)
    {
        using var game = new GameWorld().OpenGame();
        var player = TestCharacter.Spawn(game);
        game.SetBag((0, id, 3));
        game.Hands.Tap(Key.Alpha1);
        Assert.Empty(Spawned(game, id));
        game.Seconds(0.15f);
        var view = Assert.Single(Spawned(game, id));
        var expected = elements == 1 ? new object?[] { TestCharacter.ViewId(player) } : new object?[] { TestCharacter.ViewId(player), 0 };
        Assert.Equal(expected, view.SpawnData);
        Assert.True(view.IsMine);
        Assert.Equal(3, game.Slots[0]!.item_value); // using never changes the bag
    }

    [Fact]
    public void A_record_of_the_gun_mode_is_never_taken_into_the_hand()
    {
        using var game = new GameWorld().OpenGame();
        TestCharacter.Spawn(game);
        game.SetBag((0, new ItemID("Tool_Gun2"), 30));
        // The mode is set on the item already in the slot, before the key is tapped.
        game.Slots[0]!.item_Mode = ItemMode.Gun;
        game.Hands.Tap(Key.Alpha1);
        game.Seconds(0.2f);
        Assert.Empty(Spawned(game, new ItemID("Tool_Gun2")));
    }

    [Fact]
    public void Keys_one_to_six_and_clicks_on_the_quick_slots_use_and_seven_does_nothing()
    {
        using var game = new GameWorld().OpenGame();
        TestCharacter.Spawn(game);
        // Slots count from 0 and keys from 1: key 6 uses slot 5, and key 7 would reach slot 6, so
        // a sword waits there to show it if it did.
        game.SetBag((5, new ItemID("Tool_Swod1"), 1), (6, new ItemID("Tool_Swod3"), 1), (2, new ItemID("Tool_Axe2"), 1));
        game.Hands.Tap(Key.Alpha7);
        game.Seconds(0.2f);
        Assert.Empty(Spawned(game, new ItemID("Tool_Swod3")));
        game.Hands.Tap(Key.Alpha6);
        game.Seconds(0.2f);
        Assert.Single(Spawned(game, new ItemID("Tool_Swod1")));

        game.Hands.Click(game.QuickSlot(2));
        game.Seconds(0.2f);
        // The view id tells this axe from the one that replaces it below.
        int first = Assert.Single(Spawned(game, new ItemID("Tool_Axe2"))).ViewId;

        // The bag window's views answer neither clicks nor keys: the quick slots do.
        game.Hands.Tap(UI_Panels.BagKey);
        game.Hands.Click(game.BagSlot(6));
        game.Hands.Tap(Key.Alpha3);
        game.Seconds(0.2f);
        Assert.Empty(Spawned(game, new ItemID("Tool_Swod3")));
        // Key 3 used the quick slot again: the axe in the hand was put away and a fresh one taken out.
        Assert.NotEqual(first, Assert.Single(Spawned(game, new ItemID("Tool_Axe2")), v => v).ViewId);
    }

    [Fact]
    public void Using_while_holding_puts_the_held_item_and_the_preview_away_first()
    {
        using var game = new GameWorld().OpenGame();
        var player = TestCharacter.Spawn(game);
        GameObject held, preview;
        using (game.Current())
        {
            // Builds by hand the state to be cleared: an axe in the hand and a wall under the
            // preview, with spawn data shaped as in Modes.
            held = Network.Spawn("Item/Tool_Axe0", default, System.Numerics.Quaternion.Identity, 0, new object?[] { TestCharacter.ViewId(player) })!;
            held.Transform.SetParent(TestCharacter.Hand(player), false);
            preview = Network.Spawn("Item/Home_Wall", default, System.Numerics.Quaternion.Identity, 0, new object?[] { TestCharacter.ViewId(player), 0 })!;
            preview.Transform.SetParent(TestCharacter.Preview(player), false);
        }
        game.SetBag((1, ItemID.Food_Apple, 4));
        game.Hands.Tap(Key.Alpha2);
        // Checked before the wait, so the clearing must come with the tap and not with the later
        // spawn.
        Assert.True(held.IsDestroyed && preview.IsDestroyed);
        Assert.Empty(Spawned(game, ItemID.Food_Apple));
        game.Seconds(0.15f);
        Assert.Single(Spawned(game, ItemID.Food_Apple));
    }

    [Fact]
    public void Nothing_is_spawned_when_the_hand_cannot_be_cleared_or_there_is_no_player()
    {
        using var game = new GameWorld().OpenGame();
        game.SetBag((0, new ItemID("Tool_Swod2"), 1));
        game.Hands.Tap(Key.Alpha1);
        game.Seconds(0.2f);
        Assert.Empty(Spawned(game, new ItemID("Tool_Swod2")));

        var player = TestCharacter.Spawn(game);
        using (game.Current())
        {
            // Something in the hand that is not a network object cannot be put away.
            new GameObject("Stuck").Transform.SetParent(TestCharacter.Hand(player), false);
        }
        // The sword is still in slot 0 and a player now exists, so what holds the spawn back here
        // is the object stuck in the hand.
        game.Hands.Tap(Key.Alpha1);
        game.Seconds(0.2f);
        Assert.Empty(Spawned(game, new ItemID("Tool_Swod2")));
    }
}
