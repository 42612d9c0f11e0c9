namespace CarrotKeep.Engine;

/// <summary>
/// One thing the player does, as data: up to two keys or mouse buttons and one pad control,
/// each with its default. It drives a named button, or one side of a named axis (walking
/// forward is the positive side of the vertical axis).
/// </summary>
public sealed class InputAction
{
    public const int KeySlots = 2;

    private readonly InputControl[] _keys = new InputControl[KeySlots];
    private readonly InputControl[] _defaultKeys = new InputControl[KeySlots];

    internal InputAction(string id, string label, string target, int sign, IReadOnlyList<InputControl> keys, PadControl pad)
    {
        if (keys.Count > KeySlots) throw new ArgumentException($"\"{id}\" has {keys.Count} keys; an action takes at most {KeySlots}.", nameof(keys));
        if (keys.Any(k => k.IsPad)) throw new ArgumentException($"\"{id}\" names a pad control among its keys.", nameof(keys));
        Id = id;
        Label = label;
        Target = target;
        Sign = sign < 0 ? -1 : 1;
        for (int i = 0; i < keys.Count; i++) _defaultKeys[i] = keys[i];
        DefaultPad = pad;
        Reset();
    }

    /// <summary>Its name in the stored settings.</summary>
    public string Id { get; }

    /// <summary>What the controls list calls it: "Walk forward".</summary>
    public string Label { get; }

    /// <summary>The named axis or button it drives.</summary>
    public string Target { get; }

    /// <summary>+1, or −1 for the negative side of an axis.</summary>
    public int Sign { get; }

    public PadControl Pad { get; internal set; }

    public PadControl DefaultPad { get; }

    /// <summary>The key or mouse button in slot 0 or 1; <see cref="InputControl.None"/> when empty.</summary>
    public InputControl Key(int slot) => _keys[slot];

    public InputControl DefaultKey(int slot) => _defaultKeys[slot];

    public IEnumerable<InputControl> Keys => _keys.Where(k => !k.IsNone);

    public bool IsDefault => _keys.SequenceEqual(_defaultKeys) && Pad == DefaultPad;

    /// <summary>Its keys and pad control, what the named axis listens to.</summary>
    public IEnumerable<InputControl> Controls => Pad == PadControl.None ? Keys : Keys.Append(Pad);

    /// <summary>The hint for that device: the first key's label, or the pad control's; empty when unbound.</summary>
    public string Hint(InputDevice device) => device == InputDevice.Gamepad ? PadControls.Label(Pad) : FirstKey.Label;

    /// <summary>The first key slot that holds a control; <see cref="InputControl.None"/> when neither does.</summary>
    public InputControl FirstKey
    {
        get
        {
            foreach (var k in _keys)
                if (!k.IsNone) return k;
            return InputControl.None;
        }
    }

    internal void SetKey(int slot, InputControl control) => _keys[slot] = control;

    internal void Reset()
    {
        Array.Copy(_defaultKeys, _keys, KeySlots);
        Pad = DefaultPad;
    }

    /// <summary>"key:W,key:Up,pad:LeftStickUp"; "none" for an action bound to nothing.</summary>
    internal string Stored()
    {
        var parts = Controls.Select(c => c.Stored).ToArray();
        return parts.Length == 0 ? "none" : string.Join(",", parts);
    }

    /// <summary>Takes a stored form; false, changing nothing, when any part of it names no control.</summary>
    internal bool TryLoad(string text)
    {
        var keys = new List<InputControl>();
        var pad = PadControl.None;
        if (text.Trim() != "none")
        {
            foreach (var part in text.Split(','))
            {
                if (!InputControl.TryParseStored(part, out var c)) return false;
                if (c.IsPad)
                {
                    if (pad != PadControl.None) return false;
                    pad = c.Pad;
                }
                else
                {
                    if (keys.Count == KeySlots || keys.Contains(c)) return false;
                    keys.Add(c);
                }
            }
            if (keys.Count == 0 && pad == PadControl.None) return false;
        }
        for (int i = 0; i < KeySlots; i++) _keys[i] = i < keys.Count ? keys[i] : InputControl.None;
        Pad = pad;
        return true;
    }

    public override string ToString() => $"{Id}: {Stored()}";
}
