using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The game screen's parts by what they are, filled in by the scene steps that build them (the
/// screen, the bag, crafting, the room panels and the touch controls), so nobody has to walk the
/// widget tree by object names to reach a window or a button. It sits on the screen's canvas.
/// </summary>
public sealed class GameScreenParts : Component
{
    /// <summary>The parts of the game screen open in <paramref name="world"/>, if one is.</summary>
    public static GameScreenParts? Of(World world) => world.FindObjectOfType<GameScreenParts>();

    /// <summary>The parts a scene step fills in, made by the "game screen" step.</summary>
    public static GameScreenParts? Of(SceneContext ctx) => ctx.Find("Canvas")?.GetComponent<GameScreenParts>();

    // The screen: vitals holder, exit, game over, quick slots, pop-ups and the drag picture.
    public UI_Player? Holder { get; internal set; }
    public Button? Exit { get; internal set; }
    /// <summary>The blinking low bars and the line under the vitals saying what to do.</summary>
    public VitalsWarning? VitalsWarning { get; internal set; }
    /// <summary>Shown only when the stored settings are held in memory: nothing will be saved, and why.</summary>
    public Label? StoreNotice { get; internal set; }
    public GameObject? GameOver { get; internal set; }
    public Button? GameOverExit { get; internal set; }
    public IReadOnlyList<SlotScript> QuickSlots { get; internal set; } = [];
    /// <summary>The frame on the quick slot of the item in hand.</summary>
    public HandMark? HandMark { get; internal set; }
    /// <summary>The name and description of what the pointer rests on.</summary>
    public ItemTooltip? Tooltip { get; internal set; }
    /// <summary>The first-minute hint line above the quick slots.</summary>
    public FirstHints? Hints { get; internal set; }
    /// <summary>Why the building preview cannot stand where it is, while it is red.</summary>
    public PlacementHint? PlacementHint { get; internal set; }
    /// <summary>Where the pop-up lines stack, newest first.</summary>
    public GameObject? Popups { get; internal set; }
    /// <summary>The picture and count that follow a drag.</summary>
    public GameObject? Dragging { get; internal set; }

    // The bag window and the menu buttons beside the quick slots.
    public GameObject? BagWindow { get; internal set; }
    public Button? BagClose { get; internal set; }
    /// <summary>The bag's grid, holding one slot view per bag slot.</summary>
    public GameObject? BagGrid { get; internal set; }
    public Button? BagButton { get; internal set; }
    public Button? CraftButton { get; internal set; }
    public Button? CookButton { get; internal set; }
    public Button? RefineButton { get; internal set; }

    // The crafting window with its four tabs, and the campfire and miner windows.
    public Craft_Main? CraftWindow { get; internal set; }
    public Button? BuildTab { get; internal set; }
    public Button? ToolsTab { get; internal set; }
    public Button? TrapsTab { get; internal set; }
    public Button? OtherTab { get; internal set; }
    public Craft_Main_Food? FoodWindow { get; internal set; }
    public Craft_Main_Miner? MinerWindow { get; internal set; }

    // The room panels.
    public GameObject? ConnectPanel { get; internal set; }
    public GameObject? TeamPanel { get; internal set; }
    /// <summary>The row the team buttons are put in, in the order of <see cref="Team"/>.</summary>
    public GameObject? TeamRow { get; internal set; }

    // The day timer and the carrots left, top right, and the end panel the carrots show.
    public Label? DayTimer { get; internal set; }
    public Label? CarrotsLeft { get; internal set; }
    public GameObject? CarrotsLost { get; internal set; }
    public Label? CarrotsLostScores { get; internal set; }
    public Button? CarrotsLostExit { get; internal set; }

    // The game menu, its online line, the question before leaving and the pause they make alone.
    public GameObject? GameMenu { get; internal set; }
    public Label? GoesOn { get; internal set; }
    public GameObject? LeaveDialog { get; internal set; }
    public Button? LeaveButton { get; internal set; }
    public Button? StayButton { get; internal set; }
    public OfflinePause? Pause { get; internal set; }

    // The touch controls.
    public OnScreenJoystick? MoveStick { get; internal set; }
    public OnScreenJoystick? AttackStick { get; internal set; }
    public OnScreenJoystick? LookStick { get; internal set; }
    public OnScreenButton? JumpButton { get; internal set; }
    /// <summary>The touch scheme's button that opens the chat field.</summary>
    public Button? ChatButton { get; internal set; }

    /// <summary>The "Pick" key's hint, shown while a drop taken by the button is in reach.</summary>
    public GameObject? PickHint { get; internal set; }

    // The room line, the scoreboard and the chat, on a canvas of their own under the windows.
    public Label? RoomLine { get; internal set; }
    public Table? Scoreboard { get; internal set; }
    /// <summary>The local player's round trip, beside the room line.</summary>
    public Label? RoundTrip { get; internal set; }
    /// <summary>"Connection lost — reconnecting…" and the dimming of the world.</summary>
    public ConnectionNotice? ConnectionNotice { get; internal set; }
    /// <summary>The game menu's "Team" and the window it opens.</summary>
    public Button? TeamButton { get; internal set; }
    public Team_Menu? TeamMenu { get; internal set; }
    /// <summary>Under "You fell.": whom the camera follows now.</summary>
    public Label? Watching { get; internal set; }
    public Chat_Game? Chat { get; internal set; }
}
