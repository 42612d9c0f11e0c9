using CarrotKeep.Engine;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Backends;

/// <summary>
/// Feeds the first connected pad into a world's input model before each frame, through
/// Raylib's gamepad input. The pad in use stays in use while it is plugged in; when it goes,
/// everything on it lets go and the next connected pad (if any) takes over.
/// </summary>
public sealed class RaylibGamepad
{
    // Raylib numbers its pads 0…3.
    private const int Pads = 4;

    private static readonly (GamepadButton Button, RL.GamepadButton Raylib)[] Buttons =
    {
        (GamepadButton.South, RL.GamepadButton.RightFaceDown),
        (GamepadButton.East, RL.GamepadButton.RightFaceRight),
        (GamepadButton.West, RL.GamepadButton.RightFaceLeft),
        (GamepadButton.North, RL.GamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RL.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RL.GamepadButton.RightTrigger1),
        (GamepadButton.Back, RL.GamepadButton.MiddleLeft),
        (GamepadButton.Start, RL.GamepadButton.MiddleRight),
        (GamepadButton.LeftStick, RL.GamepadButton.LeftThumb),
        (GamepadButton.RightStick, RL.GamepadButton.RightThumb),
        (GamepadButton.DpadUp, RL.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RL.GamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RL.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RL.GamepadButton.LeftFaceRight),
    };

    private int _pad = -1;

    public void Feed(World world)
    {
        var feed = world.Input.Feed;
        if (_pad >= 0 && !RL.Raylib.IsGamepadAvailable(_pad))
        {
            world.Log.Info($"gamepad {_pad} unplugged");
            feed.PadDisconnected();
            _pad = -1;
        }
        if (_pad < 0)
        {
            for (int i = 0; i < Pads && _pad < 0; i++)
                if (RL.Raylib.IsGamepadAvailable(i)) _pad = i;
            if (_pad < 0) return;
            string name = RL.Raylib.GetGamepadName_(_pad) ?? "";
            world.Log.Info($"gamepad {_pad} in use: {name}");
            feed.PadConnected($"{_pad}: {name}");
        }

        foreach (var (button, rl) in Buttons) feed.SetPadButton(button, RL.Raylib.IsGamepadButtonDown(_pad, rl));
        // Raylib's sticks point down for positive Y; the model has up positive. Its triggers rest at −1.
        feed.SetPadAxis(GamepadAxis.LeftX, RL.Raylib.GetGamepadAxisMovement(_pad, RL.GamepadAxis.LeftX));
        feed.SetPadAxis(GamepadAxis.LeftY, -RL.Raylib.GetGamepadAxisMovement(_pad, RL.GamepadAxis.LeftY));
        feed.SetPadAxis(GamepadAxis.RightX, RL.Raylib.GetGamepadAxisMovement(_pad, RL.GamepadAxis.RightX));
        feed.SetPadAxis(GamepadAxis.RightY, -RL.Raylib.GetGamepadAxisMovement(_pad, RL.GamepadAxis.RightY));
        feed.SetPadAxis(GamepadAxis.LeftTrigger, Trigger(RL.GamepadAxis.LeftTrigger));
        feed.SetPadAxis(GamepadAxis.RightTrigger, Trigger(RL.GamepadAxis.RightTrigger));
    }

    private float Trigger(RL.GamepadAxis axis) => (RL.Raylib.GetGamepadAxisMovement(_pad, axis) + 1f) * 0.5f;
}
