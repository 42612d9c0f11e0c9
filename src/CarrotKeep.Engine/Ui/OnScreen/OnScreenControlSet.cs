namespace CarrotKeep.Engine;

/// <summary>
/// The named on-screen joysticks and buttons of a world. A name asked for the first time is
/// made on the spot, so game code can enable a button before (or without) its widget existing.
/// The game names its controls and gives them their keys when it is installed.
/// </summary>
public sealed class OnScreenControlSet
{
    private readonly Dictionary<string, VirtualJoystick> _sticks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, VirtualButton> _buttons = new(StringComparer.Ordinal);

    private readonly InputState _input;

    internal OnScreenControlSet(InputState input) => _input = input;

    public VirtualJoystick Joystick(string name)
    {
        if (!_sticks.TryGetValue(name, out var j)) _sticks[name] = j = new VirtualJoystick(name);
        return j;
    }

    public VirtualButton Button(string name)
    {
        if (!_buttons.TryGetValue(name, out var b)) _buttons[name] = b = new VirtualButton(name, _input);
        return b;
    }

    public IEnumerable<VirtualJoystick> Joysticks => _sticks.Values;
    public IEnumerable<VirtualButton> Buttons => _buttons.Values;

    internal void Update(InputState input)
    {
        foreach (var j in _sticks.Values) j.Update(input);
        foreach (var b in _buttons.Values) b.Update(input);
    }
}
