using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The on-screen controls of the touch scheme, on a canvas of their own tagged
/// "UIControlPlayer" (the keyboard-and-mouse scheme hides it): the joysticks "Move" bottom
/// left, "Atk" bottom right and "Look" above it, the buttons "Jum", "Home", "Eat" and "Pick"
/// in two columns beside "Atk". No look pad: nothing reads it, and over the world it would swallow the
/// finger that drops an item to throw it away.
/// </summary>
public static class ControlsOverlay
{
    public const string Tag = Tags.UIControlPlayer;

    /// <summary>The scheme the character will pick: a phone, or the desktop's mouse as a finger.</summary>
    public static bool InUse(World world) => world.App.IsMobilePlatform || world.Input.SimulateTouchWithMouse;

    public static Canvas Build(World world, GameScreenParts? parts = null)
    {
        // Under the game screen, so an open window takes the touches over the sticks.
        var canvas = UiFactory.ScreenCanvas(world, Tag, sortOrder: -10);
        canvas.GameObject.Tag = Tag;

        var move = Stick(canvas, GameControls.MoveStick, "Move", 220, Alignment.BottomLeft, new Vector2(50, 110));
        var attack = Stick(canvas, GameControls.AttackStick, "Attack", 200, Alignment.BottomRight, new Vector2(40, 110));
        var look = Stick(canvas, GameControls.LookStick, "Look", 150, Alignment.Right, new Vector2(40, -90));

        var jump = Button(canvas, GameControls.Jump, "Jump", new Vector2(260, 110));
        Button(canvas, GameControls.Build, "Build", new Vector2(260, 230));
        Button(canvas, GameControls.Eat, "Eat", new Vector2(380, 110));
        Button(canvas, GameControls.Pick, "Pick", new Vector2(380, 230));
        if (parts is not null) (parts.MoveStick, parts.AttackStick, parts.LookStick, parts.JumpButton) = (move, attack, look, jump);
        // Hidden from the first frame where the keys and mouse play, not only once the character has chosen.
        if (!InUse(world)) canvas.GameObject.SetActive(false);
        return canvas;
    }

    private static OnScreenJoystick Stick(Canvas canvas, string control, string text, float size, Alignment corner, Vector2 offset)
    {
        var stick = UiFactory.Joystick(canvas, control, size);
        stick.Rect.Place(corner, offset, new Vector2(size, size));
        var label = UiFactory.Label(stick, "Label", text, 18, Alignment.Center, new Color(1f, 1f, 1f, 0.85f));
        label.Rect.Place(Alignment.Top, new Vector2(0, -26), new Vector2(size, 24));
        return stick;
    }

    private static OnScreenButton Button(Canvas canvas, string control, string text, Vector2 fromBottomRight)
    {
        var b = UiFactory.ControlButton(canvas, control, text, 96);
        b.GetComponent<RectTransform>()!.Place(Alignment.BottomRight, fromBottomRight, new Vector2(96, 96));
        return b;
    }
}
