/*
 * Lets the player rebind each action's two keys and pad control, one cell at a time. Build lays
 * out the hidden window with one row per action; a click on a cell reaches Choose, which records
 * the row and slot and starts the input system listening. Update then polls until a press is heard
 * and hands it to Take, which changes the bindings, reports the result in the notice and stores
 * them. The pending row and slot are the state these steps share, and StopWaiting ends a wait.
 * Refresh redraws the cells from the bindings, also when the bindings report a change.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The controls screen, opened from the settings panel: every action with its two keys and its
/// pad control. Choosing a cell (click, Enter or the pad's A) waits for the next press, which
/// becomes that binding; a control another action had is swapped with it, and the screen says
/// so. Escape (or a press on the other device) leaves the cell as it was, Backspace empties it.
/// Every change is stored at once.
/// </summary>
public sealed class Scr_Controls : Component
{
    public const string CanvasName = "ControlsCanvas";
    public static readonly Color SwappedColor = new(1f, 0.62f, 0.3f);

    private static readonly WorldLocal<Scr_Controls> Instance = new();

    /// <summary>The shown part: the dimmed screen and the window.</summary>
    public GameObject? panel;
    public Label? notice;
    public Button? resetButton;
    public Button? backButton;
    public readonly List<Row> rows = new();

    private Row? _waitingRow;
    private int _waitingSlot;
    /// <summary>
    /// Starts at a frame number that is never reached, so Holds is false until a first real close.
    /// </summary>
    private int _closedFrame = -10;

    /// <summary>One action's line: its name and three cells, key, second key and pad.</summary>
    public sealed class Row
    {
        public required InputAction Action { get; init; }
        public required Label Name { get; init; }
        /// <summary>
        /// Indexed by slot: 0 and 1 are the keys, 2 is the pad. Refresh and Choose count on three
        /// entries in this order.
        /// </summary>
        public required Button[] Cells { get; init; }
    }

    public static Scr_Controls? In => Instance.Value;

    public static Scr_Controls? Of(World world)
    {
        // Instance holds one value per world and reads that of the current one, so the asked world
        // is made current for the read.
        using var scope = world.MakeCurrent();
        return Instance.Value;
    }

    public bool IsOpen => panel is { ActiveSelf: true };

    /// <summary>Open, or closed in this frame: the press that closed it is not also the menu's.</summary>
    public static bool Holds(World world)
    {
        using var scope = world.MakeCurrent();
        return Instance.Value is { IsDestroyed: false } c && (c.IsOpen || c._closedFrame == world.Time.FrameCount);
    }

    /// <summary>The cell waiting for a press, if one is.</summary>
    public Button? Waiting => _waitingRow?.Cells[_waitingSlot];

    protected override void Awake() => Instance.Value = this;

    protected override void OnDestroy()
    {
        // Clears the entry only while it still points here, so a screen that has registered since
        // is not wiped out.
        if (Instance.Value == this) Instance.Value = null;
        Input.Bindings.Changed -= Refresh;
    }

    protected override void Start()
    {
        // Bindings outlive this screen's own edits, so it listens for changes; OnDestroy must drop
        // the same handler, or the bindings would go on calling a destroyed screen.
        Input.Bindings.Changed += Refresh;
        Refresh();
    }

    public void Open()
    {
        if (panel is null) return;
        panel.SetActive(true);
        if (notice is not null) notice.Text = "Choose a control to change it.";
        Refresh();
    }

    public void Close()
    {
        // Comes before the visibility check so that a pending wait ends in every case; the early
        // return then keeps a close of an already hidden window from stamping the frame and making
        // Holds true.
        StopWaiting();
        if (panel is null || !panel.ActiveSelf) return;
        panel.SetActive(false);
        _closedFrame = Time.FrameCount;
    }

    public void Btn_Reset()
    {
        StopWaiting();
        Input.Bindings.ResetToDefaults();
        GameControls.Store(World);
        foreach (var r in rows) r.Name.Color = MenuLook.TextColor;
        if (notice is not null) notice.Text = "Every control is back to its default.";
    }

    /// <summary>Waits for the press that becomes this cell's binding (slot 0, 1: keys; 2: the pad).</summary>
    public void Choose(Row row, int slot)
    {
        // Choosing a second cell during a wait simply moves the wait: these fields are
        // overwritten, and the Refresh below gives the first cell its label back.
        _waitingRow = row;
        _waitingSlot = slot;
        World.Input.Listen();
        if (notice is not null)
            notice.Text = slot == 2
                ? $"Press a pad button or push a stick for \"{row.Action.Label}\".  Esc keeps it, Backspace empties it."
                : $"Press a key or mouse button for \"{row.Action.Label}\".  Esc keeps it, Backspace empties it.";
        Refresh();
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (_waitingRow is { } row)
        {
            if (World.Input.Listening) return;
            if (World.Input.Heard is { } heard) Take(row, _waitingSlot, heard);
            else StopWaiting(); // someone else stopped the listening
            // Ends the frame's work here, so a pad B just taken as a binding does not go on to the
            // close check below.
            return;
        }
        // Escape closes it as the topmost window (EscapeCloses); the pad's B here.
        if (World.Ui.PadBackOn is { } c && c.GameObject == GameObject) Close();
    }

    private void Take(Row row, int slot, InputControl heard)
    {
        // Clears the pending fields first, which is why the row and slot arrive as parameters; the
        // Refresh at the end then draws the binding instead of "press...".
        StopWaiting();
        var bindings = Input.Bindings;
        var action = row.Action;
        bool pad = slot == 2;
        // Tested before the device check, so Backspace empties a pad cell too and can't itself be
        // bound here.
        if (!heard.IsPad && heard.Key == Key.Backspace)
        {
            if (pad) bindings.BindPad(action, PadControl.None);
            else bindings.Bind(action, slot, InputControl.None);
            Said($"\"{action.Label}\" has nothing there now.");
        }
        else if (heard.IsPad != pad || (!heard.IsPad && heard.Key == Key.Escape))
        {
            Said($"\"{action.Label}\" kept as it was.");
        }
        else
        {
            // The bind call returns the action that held this control before, or null when none
            // did.
            var other = pad ? bindings.BindPad(action, heard.Pad) : bindings.Bind(action, slot, heard);
            // With null no row matches, so an earlier swap's highlight goes out as well.
            foreach (var r in rows) r.Name.Color = r.Action == other ? SwappedColor : MenuLook.TextColor;
            if (other is null) Said($"\"{action.Label}\" is now {heard.Label}.");
            else
            {
                // Read after the bind, so it names what the other action holds now, not what it
                // lost.
                string given = pad ? PadControls.Label(other.Pad) : string.Join(" / ", other.Keys.Select(k => k.Label));
                Said($"{heard.Label} belonged to \"{other.Label}\": swapped, \"{other.Label}\" now has {(given.Length == 0 ? "nothing" : given)}.");
            }
        }
        GameControls.Store(World);
        Refresh();
    }

    private void Said(string text)
    {
        if (notice is not null) notice.Text = text;
    }

    private void StopWaiting()
    {
        // Without a wait of its own the screen leaves the input system alone, so it does not cut
        // off listening started elsewhere.
        if (_waitingRow is null) return;
        _waitingRow = null;
        World.Input.StopListening();
        Refresh();
    }

    /// <summary>Each cell shows its control as bound now.</summary>
    public void Refresh()
    {
        foreach (var r in rows)
            for (int slot = 0; slot < 3; slot++)
            {
                var text = r.Cells[slot].GetComponentInChildren<Label>();
                if (text is null) continue;
                // The pad control is converted to the keys' type, so one IsNone and Label test
                // serves all three slots.
                var c = slot == 2 ? (InputControl)r.Action.Pad : r.Action.Key(slot);
                text.Text = _waitingRow == r && _waitingSlot == slot ? "press..." : c.IsNone ? "-" : c.Label;
            }
    }

    /// <summary>The screen on a canvas of its own over <paramref name="sortOrder"/> − 1, hidden.</summary>
    public static Scr_Controls Build(World world, int sortOrder)
    {
        var canvas = MenuLook.Screen(world, CanvasName, sortOrder);
        var screen = canvas.GameObject.AddComponent<Scr_Controls>();
        var window = MenuLook.Modal(canvas, "pa_Controls", new Vector2(1200, 672));
        // The modal's parent carries both the dimming and the window. Hiding it leaves the canvas
        // object with this component active.
        var holder = window.Transform.Parent!.GameObject;
        EscapeCloses.On(holder, screen.Close);
        MenuLook.Text(window, "Heading", "Controls", 32, Alignment.Center, MenuLook.TitleColor)
            .Rect.Place(Alignment.Top, new Vector2(0, 10), new Vector2(600, 40));

        var actions = world.Input.Bindings.Actions;
        // Rounds up so the left column takes the odd one: 15 actions give 8 and 7.
        int perColumn = (actions.Count + 1) / 2;
        var cellSize = new Vector2(112, 30);
        var padSize = new Vector2(132, 30);
        for (int column = 0; column < 2; column++)
        {
            float x0 = 24 + column * 588;
            MenuLook.Text(window, "Key head", "Key", 18, Alignment.Center, MenuLook.TitleColor).Rect.Place(Alignment.TopLeft, new Vector2(x0 + 200, 54), cellSize);
            MenuLook.Text(window, "Second head", "Second key", 18, Alignment.Center, MenuLook.TitleColor).Rect.Place(Alignment.TopLeft, new Vector2(x0 + 318, 54), cellSize);
            MenuLook.Text(window, "Pad head", "Pad", 18, Alignment.Center, MenuLook.TitleColor).Rect.Place(Alignment.TopLeft, new Vector2(x0 + 436, 54), padSize);
        }
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            // Fills the left column first. With 8 per column, action 9 falls in column 1, row 1:
            // x0 = 24 + 588 = 612, y = 84 + 34 = 118.
            float x0 = 24 + (i / perColumn) * 588, y = 84 + (i % perColumn) * 34;
            var name = MenuLook.Text(window, "Name " + action.Id, action.Label, 20, Alignment.Left);
            name.Rect.Place(Alignment.TopLeft, new Vector2(x0, y), new Vector2(194, 30));
            var cells = new Button[3];
            // Made before its buttons, as their click handlers capture it; the loop below fills
            // the array it already holds.
            var row = new Row { Action = action, Name = name, Cells = cells };
            for (int slot = 0; slot < 3; slot++)
            {
                // A copy for each pass: the handlers would otherwise share the loop variable and
                // all pass 3 after the loop.
                int s = slot;
                var size = slot == 2 ? padSize : cellSize;
                var cell = MenuLook.Button(window, $"{action.Id} {(slot == 2 ? "pad" : "key" + (slot + 1))}", "", () => screen.Choose(row, s), size, MenuLook.QuietButtonColor, 18);
                // The 118 step puts cells at 200, 318 and 436 from x0, under the headings above;
                // change both together. The pad cell ends at 568, inside the 588 column step.
                cell.Rect.Place(Alignment.TopLeft, new Vector2(x0 + 200 + slot * 118, y), size);
                cells[slot] = cell;
            }
            screen.rows.Add(row);
        }

        var notice = MenuLook.Text(window, "Notice", "", 20, Alignment.Center, MenuLook.TextColor);
        notice.Rect.Place(Alignment.Bottom, new Vector2(0, 70), new Vector2(1140, 28));
        var reset = MenuLook.Button(window, "Btn_Reset", "Reset to defaults", screen.Btn_Reset, new Vector2(280, 48), MenuLook.QuietButtonColor, 24);
        reset.Rect.Place(Alignment.Bottom, new Vector2(-150, 14), new Vector2(280, 48));
        var back = MenuLook.Button(window, "Btn_Back", "Back", screen.Close, new Vector2(200, 48), fontSize: 24);
        back.Rect.Place(Alignment.Bottom, new Vector2(140, 14), new Vector2(200, 48));

        screen.panel = holder;
        screen.notice = notice;
        screen.resetButton = reset;
        screen.backButton = back;
        // With no actions there is no cell to focus, so Back takes it.
        holder.AddComponent<FocusOnShow>().first = screen.rows.Count > 0 ? screen.rows[0].Cells[0] : back;
        holder.SetActive(false);
        return screen;
    }
}
