using System.Globalization;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// A label that names the control of an action, as it is bound now and for the device used
/// last: "Bag  [I]" with the keys, "Bag  [Back]" once the pad is in hand, "Bag" when the
/// action has nothing on that device. Rebinding shows in the next frame.
/// </summary>
public sealed class BindingHint : Component
{
    public Label? label;
    /// <summary>The named input whose action is shown.</summary>
    public string input = "";
    /// <summary>The text with the hint in place of {0}.</summary>
    public string format = "{0}";
    /// <summary>The text when the action has no control on the device; null shows its key instead.</summary>
    public string? plain;

    public static BindingHint On(Component labelled, string input, string format, string? plain)
    {
        var hint = labelled.GameObject.AddComponent<BindingHint>();
        hint.label = labelled as Label ?? labelled.GetComponentInChildren<Label>();
        (hint.input, hint.format, hint.plain) = (input, format, plain);
        hint.Refresh();
        return hint;
    }

    protected override void Update() => Refresh();

    /// <summary>
    /// A sentence with action ids in braces ("Press {craft}") read with their controls as bound
    /// now: "Press C", "Press R3" on the pad. A quick slot, which the pad has no button for, reads
    /// as the pad's next-slot button; a mouse button as "the left mouse button".
    /// </summary>
    public static string Fill(string text) => Ids.Replace(text, m => Say(m.Groups[1].Value));

    private static readonly System.Text.RegularExpressions.Regex Ids = new(@"\{([a-z_0-9]+)\}");

    /// <summary>
    /// A sentence filled as <see cref="Fill"/> fills it, formed again only when a control it names
    /// reads otherwise: for a line shown every frame.
    /// </summary>
    public sealed class FilledLine
    {
        private string? _text, _filled;
        private string[] _ids = [], _says = [];

        public string Of(string text)
        {
            if (!ReferenceEquals(text, _text))
            {
                _text = text;
                _ids = Ids.Matches(text).Select(m => m.Groups[1].Value).ToArray();
                _says = new string[_ids.Length];
                _filled = null;
            }
            bool same = _filled is not null;
            for (int i = 0; i < _ids.Length; i++)
            {
                string say = Say(_ids[i]);
                if (say == _says[i]) continue;
                _says[i] = say;
                same = false;
            }
            return same ? _filled! : _filled = Fill(text);
        }
    }

    private static string Say(string id)
    {
        var bindings = Input.Bindings;
        if (bindings.Action(id) is not { } action) return id;
        var device = Input.LastDevice;
        if (device == InputDevice.Gamepad && action.Pad == PadControl.None && id.StartsWith("slot", StringComparison.Ordinal))
            action = bindings.Action("slot_next") ?? action;
        if (device == InputDevice.Gamepad && action.Pad != PadControl.None) return PadControls.Label(action.Pad);
        return action.FirstKey is { IsNone: false } k
            ? k.Button is { } b ? MouseButtonName(b) : k.Label
            : id;
    }

    // The text is formed again only when the key or the texts changed: hints refresh every frame.
    private string? _key, _format, _plain, _text;

    private static string MouseButtonName(MouseButton b) => b switch
    {
        MouseButton.Left => "the left mouse button",
        MouseButton.Right => "the right mouse button",
        MouseButton.Middle => "the middle mouse button",
        _ => $"the {b.ToString().ToLowerInvariant()} mouse button",
    };

    public void Refresh()
    {
        if (label is null) return;
        string key = Input.Bindings.Hint(input, Input.LastDevice);
        if (key.Length == 0 && plain is null) key = Input.Bindings.Hint(input, InputDevice.KeyboardMouse);
        if (_text is null || key != _key || !ReferenceEquals(format, _format) || !ReferenceEquals(plain, _plain))
        {
            (_key, _format, _plain) = (key, format, plain);
            _text = key.Length == 0 ? plain ?? "" : string.Format(CultureInfo.InvariantCulture, format, key);
        }
        label.Text = _text;
    }
}
