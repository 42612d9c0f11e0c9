using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The pad's B on this canvas's menu: what its back or close button does.</summary>
public sealed class PadBack : Component
{
    public Action? onBack;

    public static PadBack On(Component canvas, Action onBack)
    {
        var back = canvas.GameObject.AddComponent<PadBack>();
        back.onBack = onBack;
        return back;
    }

    protected override void Update()
    {
        if (World.Ui.PadBackOn is { } c && c.GameObject == GameObject && !Scr_Controls.Holds(World)) onBack?.Invoke();
    }
}

/// <summary>A line of hints that reads the keys' text, or the pad's once the pad was used last.</summary>
public sealed class DeviceHints : Component
{
    public Label? label;
    public string keys = "";
    public string pad = "";

    protected override void Update()
    {
        if (label is not null) label.Text = Input.LastDevice == InputDevice.Gamepad ? pad : keys;
    }
}
