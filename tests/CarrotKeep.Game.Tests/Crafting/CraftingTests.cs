/*
 * Plays the crafting menus through clicks and key taps on a running game and compares the bag, the
 * tints of the ingredient rows and the state of the craft button. OpenWith fills the bag and then
 * opens the menu; Entries, Entry, Tints and Of turn what is on screen and in the slots into values
 * to compare. The order matters because tints are those of the last refresh: a bag changed while
 * the menu is open is not seen until a craft or a new opening.
 */
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class CraftingTests
{

    private static List<SlotCraft> Entries(GameWorld g, GameObject? list = null) =>
        (list ?? g.Screen.CraftWindow!.main_slot_craft!).Transform.Children.Select(c => c.GameObject.GetComponent<SlotCraft>()!).ToList();

    /// <summary>
    /// Single throws when the product is missing or listed twice, so a test stops here before it
    /// clicks a wrong entry.
    /// </summary>
    private static SlotCraft Entry(GameWorld g, ItemID id, GameObject? list = null) => Entries(g, list).Single(e => e.item_id == id);

    /// <summary>
    /// One colour per ingredient, in the order of the rows; an empty recipe gives an empty list.
    /// </summary>
    private static List<Color> Tints(SlotCraft e) =>
        e.panel_itemForCraft!.Transform.Children.Select(r => r.GameObject.GetComponent<Image>()!.Color).ToList();

    private static string Of(Item_Data? d) => d is null ? "-" : $"{d.item_ID} {d.item_value}";

    /// <summary>
    /// Each tuple is slot, item and count. The bag is set before the menu opens, since opening it
    /// colours the rows. The caller disposes the game.
    /// </summary>
    private static GameWorld OpenWith(params (int, ItemID, int)[] bag)
    {
        var game = new GameWorld().OpenGame();
        game.SetBag(bag);
        game.Hands.Tap(UI_Panels.CraftKey);
        return game;
    }

    [Fact]
    public void The_menu_opens_on_the_building_tab_and_remembers_the_tab_for_the_run()
    {
        using var game = OpenWith();
        var home = game.Setup.Content.List("craft_home");
        Assert.Equal(home, Entries(game).Select(e => e.item_id));
        Assert.Equal("Floor", Entry(game, new ItemID("Home_Plane")).craft_txt_name!.Text);

        game.Hands.Click(game.Screen.TrapsTab!);
        Assert.Equal(game.Setup.Content.List("craft_trap"), Entries(game).Select(e => e.item_id));
        game.Hands.Tap(UI_Panels.CraftKey).Tap(UI_Panels.CraftKey);
        Assert.Equal(game.Setup.Content.List("craft_trap"), Entries(game).Select(e => e.item_id));

        // Leaving the game scene and coming back keeps the tab.
        game.OpenGame();
        game.Hands.Click(game.Screen.CraftButton!);
        Assert.Equal(game.Setup.Content.List("craft_trap"), Entries(game).Select(e => e.item_id));
    }

    [Fact]
    public void Exactly_enough_in_one_slot_crafts_and_every_entry_refreshes()
    {
        // Floor: 6 wood, yields 2. Wall: 4 wood and 6 stone.
        using var game = OpenWith((0, ItemID.Item_Wood, 6), (1, ItemID.Item_Stone, 6));
        var floor = Entry(game, new ItemID("Home_Plane"));
        var wall = Entry(game, ItemID.Home_Wall);
        Assert.Equal(new[] { SlotCraft.Green }, Tints(floor));
        Assert.Equal(new[] { SlotCraft.Green, SlotCraft.Green }, Tints(wall));
        Assert.Equal("x6", floor.panel_itemForCraft!.Transform.GetChild(0).GetChild(1).GameObject.GetComponent<Label>()!.Text);
        Assert.Equal("x0", floor.craft_txt_num!.Text);
        Assert.True(floor.btn_Craft!.Interactable);
        Assert.NotEqual(SlotCraft.Greyed, floor.btn_Craft.GetComponent<Image>()!.Color);

        game.Hands.Click(floor.btn_Craft!);
        Assert.Contains(game.World.Media.Audio.Pending, r => r.Clip.Name == "chime"); // heard as made
        Assert.Equal("-", Of(game.Slots[0])); // used up, then emptied by its view
        // The floor goes to slot 2, not slot 0: the wood there is down to 0 but holds its slot
        // until the view clears it, and slot 1 has the stone.
        Assert.Equal("Home_Plane 2", Of(game.Slots[2]));
        Assert.Equal("x2", floor.craft_txt_num!.Text);
        // The wall was not clicked, yet its wood row turns red, as none is left of the 4 it needs;
        // the 6 stone still suffice.
        Assert.Equal(new[] { SlotCraft.Red, SlotCraft.Green }, Tints(wall));
        Assert.True(game.Logged("Craft"));
    }

    /// <summary>
    /// The floor needs 6 wood in a single slot. 3 and 3 make 6 in the bag, but neither slot reaches
    /// it, so the row is red. The text only labels the case.
    /// </summary>
    public static TheoryData<string, (int, ItemID, int)[]> Short => new()
    {
        { "one short", [(0, ItemID.Item_Wood, 5)] },
        { "split stacks are not added up", [(0, ItemID.Item_Wood, 3), (4, ItemID.Item_Wood, 3)] },
        { "none at all", [] },
    };

    [Theory]
    [MemberData(nameof(Short))]
    public void A_red_row_refuses_the_click(string _, (int, ItemID, int)[] bag)
    {
        using var game = OpenWith(bag);
        var floor = Entry(game, new ItemID("Home_Plane"));
        Assert.Equal(new[] { SlotCraft.Red }, Tints(floor));
        // The button says so before the click: grey and not clickable.
        Assert.False(floor.btn_Craft!.Interactable);
        Assert.Equal(SlotCraft.Greyed, floor.btn_Craft.GetComponent<Image>()!.Color);
        var before = string.Join(",", game.Slots.Select(Of));
        game.Hands.Click(floor.btn_Craft!);
        Assert.Equal(before, string.Join(",", game.Slots.Select(Of)));
        Assert.False(game.Logged("Craft"));
    }

    [Fact]
    public void Tints_are_those_of_the_last_refresh_until_the_menu_shows_again()
    {
        using var game = OpenWith((0, ItemID.Item_Wood, 5), (1, ItemID.Item_Stone, 20));
        var floor = Entry(game, new ItemID("Home_Plane"));
        // The stack goes from 5 to 15, past the 6 needed, but the open menu does not recolour its
        // row, so the click below is refused and the 15 stay.
        using (game.Current()) game.Bag.AddItem(ItemID.Item_Wood, 10);
        game.Frames(1);
        Assert.Equal(new[] { SlotCraft.Red }, Tints(floor));
        game.Hands.Click(floor.btn_Craft!);
        Assert.Equal("Item_Wood 15", Of(game.Slots[0]));

        game.Hands.Tap(UI_Panels.CraftKey).Tap(UI_Panels.CraftKey);
        floor = Entry(game, new ItemID("Home_Plane"));
        Assert.Equal(new[] { SlotCraft.Green }, Tints(floor));

        // Green but no longer true: what is there is taken, down to 0, and the product still comes.
        using (game.Current()) game.Bag.DelItem(ItemID.Item_Wood, 13);
        // 15 less 13 leaves 2 wood; the click takes those 2 where the recipe asks for 6.
        game.Hands.Click(floor.btn_Craft!);
        Assert.Equal("-", Of(game.Slots[0]));
        Assert.Equal("Home_Plane 2", Of(game.Slots[2]));
    }

    [Fact]
    public void A_full_bag_takes_the_ingredients_and_then_refuses_the_product()
    {
        using var game = new GameWorld().OpenGame();
        // Makes 25 stacks: wood in slot 0 and 24 different items in slots 1 to 24. The floor is
        // kept out so that the product finds no stack to join. With fewer than 24 other records a
        // slot would stay free and the refusal would not happen.
        var fill = GameContent.Load().Items.Select(d => d.Id).Where(i => i != new ItemID("Home_Plane") && i != ItemID.Item_Wood).Take(24)
            .Select((id, i) => (i + 1, id, 1)).Prepend((0, ItemID.Item_Wood, 6)).ToArray();
        game.SetBag(fill);
        game.Hands.Tap(UI_Panels.CraftKey);
        game.Hands.Click(Entry(game, new ItemID("Home_Plane")).btn_Craft!);
        // The used-up wood still holds slot 0 when the floor is handed out, so there is no room
        // for it, and the wood is gone all the same.
        Assert.DoesNotContain(game.Slots, s => s?.item_ID == new ItemID("Home_Plane"));
        Assert.True(game.Logged("Max Bag!!!"));
        Assert.Contains(game.Popups(), p => p.Text == "MaxBag!!!");
        game.Frames(1);
        Assert.Null(game.Slots[0]); // the used-up wood, emptied by its view
    }

    [Fact]
    public void An_empty_recipe_crafts_for_nothing_and_a_product_without_a_record_leaves_the_menu()
    {
        using var game = new GameWorld().OpenGame();
        using (game.Current())
        {
            var menu = game.Screen.CraftWindow!;
            // Both entries go in before the menu is first opened, and the door's record is removed
            // after loading, so the menu itself has to cope with the gap.
            menu.craft_home.Insert(0, new Craft_Main.craft_id(ItemID.Food_Meat1));
            menu.craft_home.Insert(1, new Craft_Main.craft_id(new ItemID("Home_Door")));
            Scr_GameData.In!.itemGame_ALL.RemoveAll(d => d.item_ID == new ItemID("Home_Door"));
        }
        game.SetBag();
        game.Hands.Tap(UI_Panels.CraftKey);
        game.Frames(1);
        Assert.True(game.Logged("Error Item ID:Home_Door"));
        Assert.DoesNotContain(Entries(game), e => e.item_id == new ItemID("Home_Door"));
        // The filter also leaves out a door the shipped list may hold; the 1 is the added meat.
        Assert.Equal(game.Setup.Content.List("craft_home").Count(i => i != new ItemID("Home_Door")) + 1, Entries(game).Count);

        var meat = Entry(game, ItemID.Food_Meat1);
        Assert.Empty(Tints(meat));
        game.Hands.Click(meat.btn_Craft!).Click(meat.btn_Craft!);
        Assert.Equal("Food_Meat1 2", Of(game.Slots[0]));
    }

    [Fact]
    public void The_campfire_and_miner_menus_open_only_from_their_workshop_buttons()
    {
        using var game = new GameWorld().OpenGame();
        var fire = game.Screen.CookButton!;
        // The button is not interactable yet, so this click must open nothing.
        game.Hands.Click(fire);
        Assert.False(game.Screen.FoodWindow!.GameObject.ActiveSelf);

        fire.Interactable = true; // standing at a campfire
        game.Hands.Click(fire);
        Assert.True(game.Screen.FoodWindow!.GameObject.ActiveSelf);
        Assert.Equal(game.Setup.Content.List("craft_food"), Entries(game, game.Screen.FoodWindow!.main_slot_craft).Select(e => e.item_id));

        var miner = game.Screen.RefineButton!;
        miner.Interactable = true;
        game.Hands.Click(miner);
        // Opening the miner's menu has to close the campfire's, which was still showing.
        Assert.False(game.Screen.FoodWindow!.GameObject.ActiveSelf);
        Assert.Equal(game.Setup.Content.List("craft_miner"), Entries(game, game.Screen.MinerWindow!.main_slot_craft).Select(e => e.item_id));
    }
}
