namespace CarrotKeep.Engine;

/// <summary>
/// The state of a named on-screen button, whether or not its widget is on screen. Held while
/// a finger (or the mouse) holds its widget or its key is held; a disabled button ignores
/// both, and disabling it lets go at once.
/// </summary>
public sealed class VirtualButton
{
    private readonly HashSet<int> _pointers = new();
    private bool _enabled = true;

    internal VirtualButton(string name, InputState input)
    {
        Name = name;
        _input = input;
    }

    public string Name { get; }

    /// <summary>Held this frame.</summary>
    public bool Held { get; private set; }

    /// <summary>Went down this frame.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Let go this frame.</summary>
    public bool Released { get; private set; }

    public bool Enabled => _enabled;

    /// <summary>The key that also holds this button on the keyboard; <see cref="Key.None"/> for none.</summary>
    public Key Key { get; set; }

    /// <summary>
    /// The named input button that also holds this one, so it answers to whatever that button is
    /// bound to, keys and pad alike; null for none.
    /// </summary>
    public string? InputName { get; set; }

    private readonly InputState _input;

    /// <summary>
    /// The label for the hint next to the action ("E", or "X" when the pad was used last):
    /// the named input's binding, else the key's; empty when it has neither.
    /// </summary>
    public string KeyHint => InputName is { } name
        ? _input.Bindings.Hint(name, _input.LastDevice)
        : KeyNames.Label(Key);

    public void Enable() => _enabled = true;

    public void Disable()
    {
        _enabled = false;
        _pointers.Clear();
        if (Held) Released = true;
        Held = Pressed = false;
    }

    public void SetEnabled(bool enabled)
    {
        if (enabled) Enable(); else Disable();
    }

    internal void PointerDown(int pointerId)
    {
        if (_enabled) _pointers.Add(pointerId);
    }

    internal void PointerUp(int pointerId) => _pointers.Remove(pointerId);

    internal void ReleaseAllPointers() => _pointers.Clear();

    internal void Update(InputState input)
    {
        Update(input.GetKey(Key) || (InputName is { } name && input.ButtonHeldIfAny(name)));
    }

    internal void Update(bool keyHeld)
    {
        bool now = _enabled && (_pointers.Count > 0 || keyHeld);
        Pressed = now && !Held;
        Released = !now && Held;
        Held = now;
    }

    public override string ToString() => $"{Name}: {(Enabled ? "" : "disabled, ")}{(Held ? "held" : "up")}";
}
