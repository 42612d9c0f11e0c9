using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>A one-line band low on the game screen (the hint line, the placing line): a backing that takes no clicks, a centred unwrapped label, hidden until it has something to say.</summary>
public static class ScreenLine
{
    public static (GameObject Panel, Label Text) Build(Canvas canvas, string name, float above, Vector2 size, Color backing, Color text)
    {
        var panel = UiFactory.Panel(canvas, name, backing);
        panel.Rect.Place(Alignment.Bottom, new Vector2(0, above), size);
        panel.RaycastTarget = false;
        var label = UiFactory.Label(panel, "Text", "", 18, Alignment.Center, text);
        label.Rect.Stretch(8, 0, 8, 0);
        label.Wrap = false;
        panel.GameObject.SetActive(false);
        return (panel.GameObject, label);
    }
}
