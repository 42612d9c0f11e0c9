namespace CarrotKeep.Engine;

/// <summary>
/// The widget of a named on-screen button. Its interactable flag is the named button's
/// enabled flag, so a disabled button draws greyed and ignores touches.
/// </summary>
public sealed class OnScreenButton : Selectable
{
    private string _controlName = "";

    public string ControlName
    {
        get => _controlName;
        set => _controlName = value ?? "";
    }

    public VirtualButton Control => World.Ui.Controls.Button(_controlName);

    public override bool Interactable
    {
        get => Control.Enabled;
        set => Control.SetEnabled(value);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        Control.PointerDown(e.PointerId);
    }

    public override void OnPointerUp(PointerEvent e)
    {
        base.OnPointerUp(e);
        Control.PointerUp(e.PointerId);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Control.ReleaseAllPointers();
    }
}
