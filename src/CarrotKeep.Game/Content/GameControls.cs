using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The game's on-screen joysticks and buttons by name, and every action the game reads, as
/// data: its keys, its pad control, and what it drives. The on-screen buttons answer to the
/// actions too, so a rebound key or the pad holds them as a finger does.
/// </summary>
public static class GameControls
{
    public const string MoveStick = "Move";
    public const string AttackStick = "Atk";
    public const string LookStick = "Look";

    public const string Jump = "Jum";
    public const string Pick = "Pick";
    public const string Eat = "Eat";
    /// <summary>Places the building piece in the preview.</summary>
    public const string Build = "Home";

    // Named inputs the game reads besides the walking axes, "Fire1", "Jump" and "Cancel".
    public const string BagInput = "Bag";
    public const string CraftInput = "Craft";
    /// <summary>Opens the cooking or refining menu of the campfire or miner the player stands at.</summary>
    public const string WorkshopInput = "Workshop";
    public const string ChatInput = "Chat";
    public const string SettingsInput = "Settings";
    public const string ScreenshotInput = "Screenshot";
    public const string PreviousSlotInput = "SlotPrevious";
    public const string NextSlotInput = "SlotNext";
    public const string LookXInput = "Look X";
    public const string LookYInput = "Look Y";
    public const int QuickSlots = 6;

    /// <summary>The named input of quick slot 0…5 ("Slot1" … "Slot6").</summary>
    public static string QuickSlotInput(int slot) => slot >= 0 && slot < QuickSlots
        ? QuickSlotInputs[slot]
        : "Slot" + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Every quick slot asks for its input every frame.
    private static readonly string[] QuickSlotInputs =
        Enumerable.Range(1, QuickSlots).Select(n => "Slot" + n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public static void Register(World world)
    {
        var b = world.Input.Bindings;
        const string horizontal = "Horizontal", vertical = "Vertical";
        b.Define("walk_forward", "Walk forward", vertical, +1, new InputControl[] { Key.W, Key.Up }, PadControl.LeftStickUp);
        b.Define("walk_back", "Walk back", vertical, -1, new InputControl[] { Key.S, Key.Down }, PadControl.LeftStickDown);
        b.Define("walk_left", "Walk left", horizontal, -1, new InputControl[] { Key.A, Key.Left }, PadControl.LeftStickLeft);
        b.Define("walk_right", "Walk right", horizontal, +1, new InputControl[] { Key.D, Key.Right }, PadControl.LeftStickRight);
        b.Define("use", "Use held item", "Fire1", +1, new InputControl[] { MouseButton.Left }, PadControl.RightTrigger);
        b.Define("jump", "Jump", "Jump", +1, new InputControl[] { Key.Space }, PadControl.South);
        b.Define("cancel", "Cancel placing", "Cancel", +1, new InputControl[] { MouseButton.Right, Key.X }, PadControl.LeftTrigger);
        b.Define("pick", "Pick up", Pick, +1, new InputControl[] { Key.E }, PadControl.West);
        b.Define("eat", "Eat", Eat, +1, new InputControl[] { Key.F }, PadControl.North);
        b.Define("place", "Place", Build, +1, new InputControl[] { Key.B }, PadControl.East);
        b.Define("bag", "Bag", BagInput, +1, new InputControl[] { UI_Panels.BagKey }, PadControl.Back);
        b.Define("craft", "Crafting", CraftInput, +1, new InputControl[] { UI_Panels.CraftKey }, PadControl.RightStickPress);
        b.Define("workshop", "Cook or refine", WorkshopInput, +1, Array.Empty<InputControl>(), PadControl.DpadUp);
        for (int i = 0; i < QuickSlots; i++)
            b.Define("slot" + (i + 1), "Quick slot " + (i + 1), QuickSlotInput(i), +1, new InputControl[] { Key.Alpha1 + i });
        b.Define("slot_previous", "Previous quick slot", PreviousSlotInput, +1, Array.Empty<InputControl>(), PadControl.LeftShoulder);
        b.Define("slot_next", "Next quick slot", NextSlotInput, +1, Array.Empty<InputControl>(), PadControl.RightShoulder);
        b.Define("look_left", "Turn camera left", LookXInput, -1, Array.Empty<InputControl>(), PadControl.RightStickLeft);
        b.Define("look_right", "Turn camera right", LookXInput, +1, Array.Empty<InputControl>(), PadControl.RightStickRight);
        b.Define("look_up", "Tilt camera up", LookYInput, +1, Array.Empty<InputControl>(), PadControl.RightStickUp);
        b.Define("look_down", "Tilt camera down", LookYInput, -1, Array.Empty<InputControl>(), PadControl.RightStickDown);
        b.Define("chat", "Chat", ChatInput, +1, new InputControl[] { Key.Enter, Key.KeypadEnter });
        b.Define("settings", "Menu", SettingsInput, +1, new InputControl[] { Key.Escape }, PadControl.Start);
        b.Define("screenshot", "Screenshot", ScreenshotInput, +1, new InputControl[] { Key.F12 });

        var controls = world.Ui.Controls;
        controls.Button(Jump).InputName = "Jump";
        controls.Button(Pick).InputName = Pick;
        controls.Button(Eat).InputName = Eat;
        controls.Button(Build).InputName = Build;
        b.Load(world.Settings, StoredKeys.BindingPrefix, world.Log);
    }

    /// <summary>Writes the bindings to the stored settings, each action under a key of its own.</summary>
    public static void Store(World world) => world.Input.Bindings.Save(world.Settings, StoredKeys.BindingPrefix);
}
