using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// A window that Escape closes. While its object is active it is an open window; Escape closes
/// the topmost one (the highest canvas, then the one opened last) and only when none is open
/// does the scene's own answer come (the game menu in the game, quitting in the menus), so a
/// press never closes one window and opens another.
/// </summary>
public sealed class EscapeCloses : Component
{
    private sealed class OpenList
    {
        public readonly List<EscapeCloses> Windows = new();
        public long Serial;
    }

    private static readonly WorldLocal<OpenList> Open = new();

    /// <summary>How the window closes; hiding its object when not set.</summary>
    public Action? close;

    private long _openedAt;

    private static OpenList List => Open.Value ??= new OpenList();

    protected override void OnEnable()
    {
        var list = List;
        _openedAt = ++list.Serial;
        if (!list.Windows.Contains(this)) list.Windows.Add(this);
    }

    protected override void OnDisable() => List.Windows.Remove(this);

    private int SortOrder => GetComponentInParent<Canvas>()?.SortOrder ?? 0;

    /// <summary>The open window Escape would close now, if any.</summary>
    public static EscapeCloses? Topmost(World world)
    {
        using var scope = world.MakeCurrent();
        EscapeCloses? top = null;
        foreach (var w in List.Windows)
        {
            if (w.IsDestroyed || !w.IsActiveAndEnabled) continue;
            if (top is null || w.SortOrder > top.SortOrder || (w.SortOrder == top.SortOrder && w._openedAt > top._openedAt)) top = w;
        }
        return top;
    }

    /// <summary>
    /// Closes the topmost open window; false when none was open. A text field that Escape took
    /// the focus from in this frame hands the press to its own window (the chat), which may
    /// already have closed itself.
    /// </summary>
    public static bool CloseTopmost(World world)
    {
        using var scope = world.MakeCurrent();
        if (world.Ui.EscapedField is { IsDestroyed: false } field && field.GetComponentInParent<EscapeCloses>(includeInactive: true) is { } own)
        {
            if (own.IsActiveAndEnabled) own.Close();
            return true;
        }
        if (Topmost(world) is not { } top) return false;
        top.Close();
        return true;
    }

    private void Close()
    {
        if (close is { } c) c();
        else GameObject.SetActive(false);
    }

    /// <summary>Makes <paramref name="window"/> one that Escape closes, with <paramref name="close"/> when given.</summary>
    public static EscapeCloses On(GameObject window, Action? close = null)
    {
        var e = window.GetComponent<EscapeCloses>() ?? window.AddComponent<EscapeCloses>();
        e.close = close;
        return e;
    }
}
