using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Gives the keyboard focus to a widget when its screen or window shows, and hands it back to
/// whatever had it when the window hides again.
/// </summary>
public sealed class FocusOnShow : Component
{
    public Selectable? first;
    private Selectable? _before;

    protected override void OnEnable()
    {
        _before = World.Ui.Selected;
        if (first is not null) World.Ui.Select(first);
    }

    protected override void OnDisable()
    {
        // The focus went elsewhere on its own: leave it there.
        if (World.Ui.Selected is { } now && !now.Transform.IsChildOf(Transform)) return;
        if (_before is { IsDestroyed: false } b && !b.Transform.IsChildOf(Transform)) World.Ui.Select(b);
        else World.Ui.Select(null);
    }
}
