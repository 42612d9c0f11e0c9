using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The steps of the game scene that the bag and crafting own: the catalogue, the game screen
/// (vitals, score, exit, game-over panel, quick slots, pop-ups, drag picture), the bag panel
/// and the three crafting menus. At 1280 × 720: vitals top left, exit top right, the six
/// quick slots bottom centre with the menu buttons beside them, pop-ups bottom right, the bag
/// window on the left and the crafting windows on the right.
/// </summary>
public static class GameScreen
{
    /// <summary>
    /// Shared by the window titles and the "You fell." line, so a change here recolours them
    /// together.
    /// </summary>
    public static readonly Color Title = new(1f, 0.86f, 0.55f);

    /// <summary>The pop-up stack with the touch controls on: from the bottom right, room for seven lines.</summary>
    public static readonly Vector2 TouchPopupsAt = new(270, 336);
    /// <summary>
    /// With the touch controls in use, "Build" and "Pick" reach 230 + 96 = 326 up from the bottom,
    /// so starting at 336 leaves 10 clear. "Look" reaches 40 + 150 = 190 in from the right, well
    /// short of 270. On a 720 high screen the top ends at 336 + 290 = 626, which leaves 94 free
    /// above.
    /// </summary>
    public static readonly Vector2 TouchPopupsSize = new(200, 290);

    /// <summary>The pop-up stack on the keys: from the bottom right, six short lines or a few long ones.</summary>
    public static readonly Vector2 PopupsSize = new(200, 330);

    /// <summary>
    /// Only registers work: the lambdas and methods run later, when the scene is built, and
    /// setup.Content is read at that time. Keep the order of the last three steps, since each looks
    /// up objects that an earlier one put into the context.
    /// </summary>
    public static void AddSteps(GameSetup setup)
    {
        ScreenTemplates.Register(setup.World);
        setup.RoomGame.Add("catalogue", ctx => ctx.Put("Load_Data", new GameObject(ctx.World, "Load_Data")).AddComponent<Load_Data>());
        setup.RoomGame.Add("game screen", BuildScreen);
        setup.RoomGame.Add("bag", BuildBag);
        setup.RoomGame.Add("crafting", ctx => BuildCrafting(ctx, setup.Content));
    }

    private static void BuildScreen(SceneContext ctx)
    {
        var world = ctx.World;
        var canvas = UiFactory.ScreenCanvas(world, "Canvas");
        ctx.Put("Canvas", canvas.GameObject);
        var screen = canvas.GameObject.AddComponent<UI_Player>();
        ctx.Put("UI_Player", canvas.GameObject);
        var parts = canvas.GameObject.AddComponent<GameScreenParts>();
        parts.Holder = screen;

        // Vitals and score, top left.
        var vitals = UiFactory.Panel(canvas, "Vitals");
        vitals.Rect.Place(Alignment.TopLeft, new Vector2(10, 10), new Vector2(290, 128));
        vitals.RaycastTarget = false;
        screen.slider_HP = Bar(vitals, "HP", 0, ScreenPictures.Heart, new Color(0.9f, 0.22f, 0.2f));
        screen.slider_Food = Bar(vitals, "Food", 1, ItemPicture(ctx, ItemID.Food_CookedMeat), new Color(0.95f, 0.6f, 0.2f));
        screen.slider_Water = Bar(vitals, "Water", 2, ItemPicture(ctx, ItemID.Item_BottonWater), new Color(0.25f, 0.55f, 0.95f));
        var star = UiFactory.Image(vitals, "ScoreIcon", Color.White, ScreenPictures.Star);
        star.Rect.Place(Alignment.TopLeft, new Vector2(10, 97), new Vector2(26, 26));
        star.PreserveAspect = true;
        star.RaycastTarget = false;
        screen.txt_score = UiFactory.Label(vitals, "Score", "0", 20);
        screen.txt_score.Rect.Place(Alignment.TopLeft, new Vector2(44, 98), new Vector2(228, 26));

        parts.VitalsWarning = VitalsWarning.Build(canvas, screen);

        var exit = UiFactory.Button(canvas, "Exit", "Exit", LeaveConfirm.Ask, 20);
        exit.GetComponent<RectTransform>()!.Place(Alignment.TopRight, new Vector2(10, 10), new Vector2(90, 36));
        parts.Exit = exit;

        // Settings that are not saved: the player learns it before he plays.
        parts.StoreNotice = MenuLook.SaveNotice(canvas, new Vector2(0, 96), new Vector2(640, 52), 16);

        // Game over: shown by the player's status; its button leaves like the exit button. Low on
        // the screen, so the middle stays clear for watching the others.
        var gameOver = UiFactory.Panel(canvas, "Panel_Over", new Color(0.05f, 0.04f, 0.05f, 0.85f));
        gameOver.Rect.Place(Alignment.Bottom, new Vector2(50, 88), new Vector2(530, 96)); // right of the chat's lines
        var overText = UiFactory.Label(gameOver, "Text", "You fell.", 32, Alignment.Left, Title);
        overText.Rect.Place(Alignment.TopLeft, new Vector2(22, 8), new Vector2(300, 44));
        var watching = UiFactory.Label(gameOver, "Watching", "", 18, Alignment.Left, new Color(0.9f, 0.9f, 0.85f));
        watching.Rect.Place(Alignment.TopLeft, new Vector2(22, 56), new Vector2(320, 28));
        watching.Wrap = false;
        parts.Watching = watching;
        var overExit = UiFactory.Button(gameOver, "Exit", "Leave", screen.Btn_Exit, 22);
        MenuLook.PadReach(overExit);
        overExit.GetComponent<RectTransform>()!.Place(Alignment.Right, new Vector2(22, 0), new Vector2(160, 48));
        gameOver.GameObject.SetActive(false);
        screen.panel_over = gameOver.GameObject;
        parts.GameOver = gameOver.GameObject;
        parts.GameOverExit = overExit;

        // Six quick slots, bottom centre, clicked, keyed 1 to 6 or stepped through with the shoulders.
        var quick = UiFactory.Container(canvas, "QuickSlots");
        quick.Place(Alignment.Bottom, new Vector2(0, 12), new Vector2(6 * 64 + 5 * 8, 64));
        quick.GameObject.AddComponent<HorizontalLayoutGroup>().Spacing = 8;
        var quickSlots = new List<SlotScript>();
        var cycle = quick.GameObject.AddComponent<QuickSlotCycle>();
        var handMark = quick.GameObject.AddComponent<HandMark>();
        for (int i = 0; i < GameControls.QuickSlots; i++)
        {
            var view = world.Templates.Instantiate(Inventory.SlotTemplate, quick.Transform, false);
            var slot = view.GetComponent<SlotScript>()!;
            slot.use = true;
            quickSlots.Add(slot);
            var key = UiFactory.Label(view.Transform, "Key", "", 14, Alignment.TopLeft, new Color(1f, 0.9f, 0.6f));
            key.Rect.Stretch(6, 3, 0, 0);
            key.RaycastTarget = false;
            BindingHint.On(key, GameControls.QuickSlotInput(i), "{0}", null);
            // The item in hand: a bright frame a little outside the slot.
            var mark = UiFactory.Image(view.Transform, "InHand", HandMark.Mark, ScreenPictures.SlotFrame);
            mark.Rect.Stretch(-4, -4, -4, -4);
            mark.RaycastTarget = false;
            mark.Enabled = false;
            handMark.slots.Add(slot);
            handMark.marks.Add(mark);
        }
        cycle.slots = quickSlots;
        ctx.Put("QuickSlots", quick.GameObject);
        parts.QuickSlots = quickSlots;
        parts.HandMark = handMark;
        parts.Tooltip = ItemTooltip.Build(world);
        parts.Hints = FirstHints.Build(canvas);
        parts.PlacementHint = PlacementHint.Build(canvas);

        // Pop-up lines, newest on top, rising from the bottom right beside the quick slots, over the windows.
        var over = UiFactory.ScreenCanvas(world, "PopupCanvas", sortOrder: 50);
        var popups = UiFactory.Container(over, "LogR");
        // The touch controls hold the bottom right: there the lines rise from above "Pick" and
        // "Build", left of "Look" and under the scores.
        if (ControlsOverlay.InUse(world)) popups.Place(Alignment.BottomRight, TouchPopupsAt, TouchPopupsSize);
        // Up to the middle of the screen at most: over it stand the timer, the carrots and the scores.
        else popups.Place(Alignment.BottomRight, new Vector2(24, 12), PopupsSize);
        popups.GameObject.Tag = Tags.LogR;
        var stack = popups.GameObject.AddComponent<VerticalLayoutGroup>();
        stack.Spacing = 4;
        stack.ChildAlignment = Alignment.Bottom;
        ctx.Put("LogR", popups.GameObject);
        parts.Popups = popups.GameObject;

        // The picture that follows a drag, over everything else.
        var top = UiFactory.ScreenCanvas(world, "DragCanvas", sortOrder: 100);
        var drag = UiFactory.Panel(top, "Dragging", new Color(0.1f, 0.1f, 0.12f, 0.6f));
        drag.Rect.Place(Alignment.Center, Vector2.Zero, new Vector2(64, 64));
        drag.RaycastTarget = false;
        UiFactory.Image(drag, "Frame", Color.White, ScreenPictures.SlotFrame).RaycastTarget = false;
        var dragPic = UiFactory.Image(drag, "Picture");
        dragPic.Rect.Stretch(7, 5, 7, 9);
        dragPic.PreserveAspect = true;
        dragPic.RaycastTarget = false;
        var dragCount = UiFactory.Label(drag, "Count", "", 16, Alignment.BottomRight);
        dragCount.Rect.Stretch(4, 40, 6, 2);
        drag.GameObject.SetActive(false);
        ctx.Put("Dragging", drag.GameObject);
        parts.Dragging = drag.GameObject;
    }

    private static Picture? ItemPicture(SceneContext ctx, ItemID id) =>
        GameSetup.Of(ctx.World)?.Content.Find(id) is { } def ? ItemPictures.For(def) : null;

    /// <summary>
    /// Builds one icon and bar pair, and the caller keeps the slider to feed it.
    /// </summary>
    private static Slider Bar(Image panel, string name, int row, Picture? icon, Color fill)
    {
        // Rows start at 10, 39 and 68: a 26 high icon and a gap of 3. The bar is 16 high, so the
        // extra 5 below centres it on the icon, (26 - 16) / 2.
        float y = 10 + row * 29;
        var pic = UiFactory.Image(panel, name + "Icon", Color.White, icon);
        pic.Rect.Place(Alignment.TopLeft, new Vector2(10, y), new Vector2(26, 26));
        pic.PreserveAspect = true;
        pic.RaycastTarget = false;
        var bar = UiFactory.Slider(panel, "Slider_" + name, fill, new Color(0, 0, 0, 0.55f));
        bar.GetComponent<RectTransform>()!.Place(Alignment.TopLeft, new Vector2(44, y + 5), new Vector2(232, 16));
        bar.Interactable = false;
        // Values are fractions of the maximum, so 1 shows a full bar until the first real value
        // arrives.
        bar.Value = 1f;
        return bar;
    }

    /// <summary>A window with a title and a close button; returns its body.</summary>
    private static Image Window(Component canvas, string name, string title, Alignment corner, Vector2 offset, Vector2 size, UI_Panels panels, out Button close, string? input = null)
    {
        var w = UiFactory.Panel(canvas, name, new Color(0.07f, 0.065f, 0.08f, 0.9f));
        w.Rect.Place(corner, offset, size);
        EscapeCloses.On(w.GameObject);
        var t = UiFactory.Label(w, "Title", title, 24, Alignment.Left, Title);
        t.Rect.Place(Alignment.TopLeft, new Vector2(16, 8), new Vector2(size.X - 80, 32));
        if (input is not null) BindingHint.On(t, input, title + "   [{0}]", title);
        close = UiFactory.Button(w, "Close", "X", () => panels.Close(w.GameObject), 20);
        close.GetComponent<RectTransform>()!.Place(Alignment.TopRight, new Vector2(8, 8), new Vector2(36, 32));
        return w;
    }

    private static void BuildBag(SceneContext ctx)
    {
        var canvas = ctx.Get("Canvas").GetComponent<Canvas>()!;
        var panels = ctx.Get("Canvas").AddComponent<UI_Panels>();
        ctx.Put("UI_Panels", ctx.Get("Canvas"));
        var parts = GameScreenParts.Of(ctx)!;

        var bagWindow = Window(canvas, "Panel_Bag", "Bag", Alignment.TopLeft, new Vector2(20, 150), new Vector2(392, 440), panels, out var bagClose, GameControls.BagInput);
        // Sized for 25 slots in five columns: five cells and four gaps take 5 × 64 + 4 × 8 = 352
        // each way, and the insets leave 360 by 372.
        var grid = UiFactory.Container(bagWindow, "main_inventory");
        grid.Stretch(16, 52, 16, 16);
        var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
        layout.CellSize = new Vector2(64, 64);
        layout.Spacing = new Vector2(8, 8);
        layout.Columns = 5;
        panels.bagPanel = bagWindow.GameObject;
        parts.BagWindow = bagWindow.GameObject;
        parts.BagClose = bagClose;
        parts.BagGrid = grid.GameObject;

        // The bag sits on an object of its own rather than on its window, so hiding the window
        // below does not deactivate it.
        var bagObject = ctx.Put("Inventory", new GameObject(ctx.World, "Inventory"));
        var bag = bagObject.AddComponent<Inventory>();
        bag.main_inventory = grid.GameObject;
        bag.draggingObject = ctx.Get("Dragging");
        bagWindow.GameObject.SetActive(false);

        // Menu buttons beside the quick slots: the menus on the right, the workshops on the left.
        var bagButton = UiFactory.Button(canvas, "Btn_Bag", "Bag", panels.Btn_Bag, 20);
        BindingHint.On(bagButton, GameControls.BagInput, "Bag  [{0}]", "Bag");
        // The quick slots reach 212 either side of the centre. A 128 wide button centred at 290
        // begins at 226, which leaves 14 between them; the workshop buttons mirror this at -290.
        bagButton.GetComponent<RectTransform>()!.Place(Alignment.Bottom, new Vector2(290, 46), new Vector2(128, 30));
        var craftButton = UiFactory.Button(canvas, "Btn_Craft", "Craft", panels.Btn_Craft, 20);
        BindingHint.On(craftButton, GameControls.CraftInput, "Craft  [{0}]", "Craft");
        craftButton.GetComponent<RectTransform>()!.Place(Alignment.Bottom, new Vector2(290, 12), new Vector2(128, 30));
        // The two workshop buttons show the same WorkshopInput but call different handlers. They
        // are stored on the bag as well as in the parts.
        bag.Use_Fire = UiFactory.Button(canvas, "Use_Fire", "Cook", panels.Btn_Food, 20);
        BindingHint.On(bag.Use_Fire, GameControls.WorkshopInput, "Cook  [{0}]", "Cook");
        bag.Use_Fire.GetComponent<RectTransform>()!.Place(Alignment.Bottom, new Vector2(-290, 46), new Vector2(128, 30));
        bag.Use_Miner = UiFactory.Button(canvas, "Use_Miner", "Refine", panels.Btn_Miner, 20);
        BindingHint.On(bag.Use_Miner, GameControls.WorkshopInput, "Refine  [{0}]", "Refine");
        bag.Use_Miner.GetComponent<RectTransform>()!.Place(Alignment.Bottom, new Vector2(-290, 12), new Vector2(128, 30));
        parts.BagButton = bagButton;
        parts.CraftButton = craftButton;
        parts.CookButton = bag.Use_Fire;
        parts.RefineButton = bag.Use_Miner;
        // Clickable only while standing at a placed campfire or miner; the pointer on them says so.
        bag.Use_Fire.Interactable = false;
        bag.Use_Miner.Interactable = false;
        Explain(bag.Use_Fire, "Cook", "Cook meat and fill water bottles.", CookWhyNot);
        Explain(bag.Use_Miner, "Refine", "Burn coal and smelt steel, gold and diamond.", RefineWhyNot);
        Explain(bagButton, "Bag", "Your 25 slots. Drag to sort, drop on the world to throw away.", "");
        Explain(craftButton, "Crafting", "Make tools, building pieces and traps from what you gathered.", "");
    }

    /// <summary>
    /// This and RefineWhyNot are the reasons attached to the workshop buttons, which start out not
    /// clickable. The bag and crafting buttons pass an empty reason, as they are not disabled here.
    /// </summary>
    public const string CookWhyNot = "Stand at a campfire";
    public const string RefineWhyNot = "Stand at a miner";

    private static void Explain(Component widget, string title, string text, string whyNot)
    {
        var e = widget.GameObject.AddComponent<Explained>();
        (e.Title, e.Text, e.WhyNot) = (title, text, whyNot);
    }

    /// <summary>A scrolling grid of crafting entries inside a window; returns the grid.</summary>
    private static GameObject EntryList(Image window, float top, int columns)
    {
        // The caller's top inset keeps the list below the window's header: 52 clears a title, and
        // 96 also clears the tabs, which end at 50 + 36 = 86.
        var area = UiFactory.Container(window, "List");
        area.Stretch(12, top, 12, 12);
        area.GameObject.AddComponent<Image>().Color = Color.Clear;
        var scroll = area.GameObject.AddComponent<ScrollArea>();
        var content = UiFactory.Container(area, "main_slot_craft");
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        // Two columns need 2 × 390 + 12 = 792 of the 796 inside the crafting window, and one needs
        // 390 of 396 in the others. A wider cell means wider windows.
        grid.CellSize = new Vector2(390, 88);
        grid.Spacing = new Vector2(12, 10);
        grid.Columns = columns;
        // The content grows with its entries while the area keeps its size, which is what gives
        // the scroll area something to scroll. The crafting window shows 560 - 96 - 12 = 452, so
        // four full rows of 88 with gaps of 10 fit (382) and a fifth (480) does not.
        grid.FitHeightToContent = true;
        scroll.Content = content;
        return content.GameObject;
    }

    private static void BuildCrafting(SceneContext ctx, GameContent content)
    {
        var world = ctx.World;
        var canvas = ctx.Get("Canvas").GetComponent<Canvas>()!;
        var panels = ctx.Get("UI_Panels").GetComponent<UI_Panels>()!;
        var parts = GameScreenParts.Of(ctx)!;
        var entry = world.Templates.Load(ScreenTemplates.CraftEntry);
        var place = new Vector2(24, 64);

        var main = Window(canvas, "Panel_Craft", "Crafting", Alignment.TopRight, place, new Vector2(820, 560), panels, out _, GameControls.CraftInput);
        var menu = main.GameObject.AddComponent<Craft_Main>();
        menu.main_slot_craft = EntryList(main, 96, 2);
        menu.slot_craft = entry;
        menu.craft_home = content.List("craft_home").Select(i => new Craft_Main.craft_id(i)).ToList();
        menu.craft_tool = content.List("craft_tool").Select(i => new Craft_Main.craft_id(i)).ToList();
        menu.craft_trap = content.List("craft_trap").Select(i => new Craft_Main.craft_id(i)).ToList();
        menu.craft_etc = content.List("craft_etc").Select(i => new Craft_Main.craft_id(i)).ToList();
        var tabs = new (string Text, Action Click)[] { ("Build", menu.BtnHome), ("Tools", menu.BtnTool), ("Traps", menu.BtnTrap), ("Other", menu.BtnETC) };
        var tabButtons = new Button[tabs.Length];
        for (int i = 0; i < tabs.Length; i++)
        {
            var tab = tabButtons[i] = UiFactory.Button(main, "Tab_" + tabs[i].Text, tabs[i].Text, tabs[i].Click, 20);
            tab.GetComponent<RectTransform>()!.Place(Alignment.TopLeft, new Vector2(16 + i * 138, 50), new Vector2(128, 36));
            MenuLook.PadReach(tab);
        }
        parts.CraftWindow = menu;
        (parts.BuildTab, parts.ToolsTab, parts.TrapsTab, parts.OtherTab) = (tabButtons[0], tabButtons[1], tabButtons[2], tabButtons[3]);
        main.GameObject.SetActive(false);
        panels.craftPanel = main.GameObject;

        // The two workshops' menus: a window each, its entries from its list of crafting.json.
        T Workshop<T>(string name, string title, float height, string list, Action<T, List<WorkshopMenu.craft_id>> products, out GameObject panel) where T : WorkshopMenu, new()
        {
            var window = Window(canvas, name, title, Alignment.TopRight, place, new Vector2(420, height), panels, out _);
            var menu = window.GameObject.AddComponent<T>();
            menu.main_slot_craft = EntryList(window, 52, 1);
            menu.slot_craft = entry;
            products(menu, content.List(list).Select(i => new WorkshopMenu.craft_id(i)).ToList());
            window.GameObject.SetActive(false);
            panel = window.GameObject;
            return menu;
        }
        parts.FoodWindow = Workshop<Craft_Main_Food>("Panel_Food", "Campfire", 400, "craft_food", (m, l) => m.craft_food = l, out panels.foodPanel);
        parts.MinerWindow = Workshop<Craft_Main_Miner>("Panel_Miner", "Miner", 500, "craft_miner", (m, l) => m.craft_miner = l, out panels.minerPanel);
    }
}
