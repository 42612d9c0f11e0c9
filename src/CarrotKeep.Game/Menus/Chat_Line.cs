using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// One line of the chat panel: as tall as its text wraps to across the panel, and fading from
/// view <see cref="FadeAfter"/> seconds after it arrived unless the chat field is open. A faded
/// line stays in the panel, taking no room, and shows again when the field opens.
/// </summary>
public sealed class Chat_Line : Component
{
    public const float FadeAfter = 20f;
    public const float FadeSeconds = 1f;

    /// <summary>Room above, below and beside the text inside the line's backing, and the gap under it.</summary>
    public float padX = 8f, padY = 4f, gap = 4f;

    /// <summary>The room's own lines: warm words on a warm backing, never a player's white on dark.</summary>
    public static readonly Color RoomText = new(1f, 0.8f, 0.38f);
    public static readonly Color RoomBack = new(0.22f, 0.12f, 0.03f, 0.8f);

    public Label? text;
    public Image? back;
    public CanvasGroup? group;
    public LayoutElement? size;

    /// <summary>A line of the room's news, not of a player.</summary>
    public bool IsRoomLine { get; private set; }

    private double _arrived;

    public void AsRoomLine()
    {
        IsRoomLine = true;
        if (text is not null) text.Color = RoomText;
        if (back is not null) back.Color = RoomBack;
    }

    /// <summary>Seconds since the line arrived, on the clock that runs while the game is paused too.</summary>
    public float Age => (float)(World.Time.UnscaledTime - _arrived);

    protected override void Awake() => _arrived = World.Time.UnscaledTime;

    protected override void LateUpdate() => Fit();

    /// <summary>Sets the line's height from its text and its alpha from its age.</summary>
    public void Fit()
    {
        if (text is null || size is null) return;
        float alpha = Chat_Game.In is { IsOpen: true } ? 1f : Mathf.Clamp01(1f - (Age - FadeAfter) / FadeSeconds);
        if (group is not null) group.Alpha = alpha;
        var parent = Transform.Parent is { } p ? RectTransform.Of(p.GameObject) : null;
        float width = parent is { Rect.Width: > 0 } ? parent.Rect.Width : RectTransform.Of(GameObject).SizeDelta.X;
        size.PreferredHeight = alpha <= 0f ? 0f : text.PreferredHeight(MathF.Max(1f, width - 2 * padX)) + 2 * padY + gap;
    }
}
