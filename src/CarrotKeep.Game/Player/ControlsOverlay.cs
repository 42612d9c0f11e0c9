using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The on-screen controls of the touch scheme, on a canvas of their own tagged
/// "UIControlPlayer" (the keyboard-and-mouse scheme hides it): the joysticks "Move" bottom
/// left, "Atk" bottom right and "Look" above it, the buttons "Jum", "Home", "Eat" and "Pick"
/// beside "Atk". No look pad: nothing reads it, and over the world it would swallow the
/// finger that drops an item to throw it away.
/// </summary>
public static class ControlsOverlay
{
    public const string Tag = "UIControlPlayer";

    public static Canvas Build(World world)
    {
        // Under the game screen, so an open window takes the touches over the sticks.
        var canvas = UiFactory.ScreenCanvas(world, "UIControlPlayer", sortOrder: -10);
        canvas.GameObject.Tag = Tag;

        UiFactory.Joystick(canvas, "Move", 220).Rect.Place(Alignment.BottomLeft, new Vector2(50, 110), new Vector2(220, 220));
        UiFactory.Joystick(canvas, "Atk", 200).Rect.Place(Alignment.BottomRight, new Vector2(40, 110), new Vector2(200, 200));
        UiFactory.Joystick(canvas, "Look", 150).Rect.Place(Alignment.Right, new Vector2(60, -60), new Vector2(150, 150));

        Button(canvas, "Jum", "Jump", new Vector2(260, 110));
        Button(canvas, "Home", "Build", new Vector2(260, 230));
        Button(canvas, "Eat", "Eat", new Vector2(150, 330));
        Button(canvas, "Pick", "Pick", new Vector2(30, 330));
        return canvas;
    }

    private static void Button(Canvas canvas, string control, string text, Vector2 fromBottomRight)
    {
        var b = UiFactory.ControlButton(canvas, control, text, 96);
        b.GetComponent<RectTransform>()!.Place(Alignment.BottomRight, fromBottomRight, new Vector2(96, 96));
    }
}
