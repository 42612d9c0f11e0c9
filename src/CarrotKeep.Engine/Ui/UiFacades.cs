namespace CarrotKeep.Engine;

/// <summary>The pointer and the keyboard focus of the current world's UI, for game code.</summary>
public static class EventSystem
{
    private static UiSystem Ui => World.Current.Ui;

    /// <summary>Whether the mouse pointer is over a widget (as of this frame's layout).</summary>
    public static bool IsPointerOverWidget() => Ui.IsPointerOverWidget();

    /// <summary>Over a widget, or held in a press that began on one.</summary>
    public static bool IsPointerTakenByWidget() => Ui.IsPointerTakenByWidget();

    /// <summary>Whether the finger with that id is over a widget.</summary>
    public static bool IsPointerOverWidget(int fingerId) => Ui.IsPointerOverWidget(fingerId);

    public static InputField? FocusedField => Ui.FocusedField;
}

/// <summary>The named on-screen joysticks and buttons of the current world.</summary>
public static class OnScreenControls
{
    public static VirtualJoystick Joystick(string name) => World.Current.Ui.Controls.Joystick(name);

    public static VirtualButton Button(string name) => World.Current.Ui.Controls.Button(name);
}

/// <summary>The window of the current world, in pixels.</summary>
public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;
}
