namespace CarrotKeep.Engine;

/// <summary>The named axes and buttons of a world. Starts with the desktop defaults.</summary>
public sealed class InputBindings
{
    private readonly List<InputAxis> _axes = new();

    public InputBindings(bool withDefaults = true)
    {
        if (withDefaults) AddDefaults();
    }

    public IReadOnlyList<InputAxis> All => _axes;

    public void Add(InputAxis axis) => _axes.Add(axis);

    /// <summary>Removes every definition with that name.</summary>
    public int Remove(string name) => _axes.RemoveAll(a => a.Name == name);

    public void Clear() => _axes.Clear();

    public bool Has(string name) => _axes.Exists(a => a.Name == name);

    internal List<InputAxis> List => _axes;

    /// <summary>
    /// WASD and arrows, left mouse for "Fire1", Space for "Jump", right mouse or X for "Cancel".
    /// Escape is the back key that quits, so it is not "Cancel".
    /// </summary>
    public void AddDefaults()
    {
        Add(InputAxis.Keys("Horizontal", new InputControl[] { Key.D, Key.Right }, new InputControl[] { Key.A, Key.Left }));
        Add(InputAxis.Keys("Vertical", new InputControl[] { Key.W, Key.Up }, new InputControl[] { Key.S, Key.Down }));
        Add(InputAxis.ButtonOf("Fire1", MouseButton.Left));
        Add(InputAxis.ButtonOf("Jump", Key.Space));
        Add(InputAxis.ButtonOf("Cancel", MouseButton.Right, Key.X));
        Add(new InputAxis("Mouse X", AxisSource.MouseX) { Sensitivity = 0.1f });
        Add(new InputAxis("Mouse Y", AxisSource.MouseY) { Sensitivity = 0.1f });
        Add(new InputAxis("Mouse ScrollWheel", AxisSource.ScrollWheel) { Sensitivity = 0.1f });
    }
}
