using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// How the menus look: the game's own world turning slowly behind them, the title, large
/// buttons that light up under the pointer, darken when pressed and wear a frame while they
/// have the keyboard focus, dark windows and the key hints along the bottom.
/// </summary>
public static class MenuLook
{
    public const string GameTitle = "Carrot Keep";
    public static readonly Color TitleColor = new(1f, 0.86f, 0.55f);
    public static readonly Color TextColor = new(0.95f, 0.93f, 0.88f);
    public static readonly Color WindowColor = new(0.07f, 0.065f, 0.08f, 0.88f);
    public static readonly Color ButtonColor = new(0.84f, 0.5f, 0.16f);
    public static readonly Color QuietButtonColor = new(0.3f, 0.32f, 0.36f);
    public static readonly Color FocusColor = new(1f, 0.96f, 0.78f);

    /// <summary>Lighter under the pointer or the focus, darker while held down, greyed when it cannot be used.</summary>
    public static readonly ColorTint ButtonTint = new(
        Color.White, new Color(1.2f, 1.22f, 1.3f), new Color(0.68f, 0.64f, 0.6f), new Color(0.55f, 0.55f, 0.55f, 0.6f));

    public const float ButtonHeight = 60f;
    public const float FocusWidth = 4f;

    /// <summary>Where the menus' turning carrot stands before the camera.</summary>
    public static readonly Vector3 CarrotInView = new(-3.9f, -1.2f, 7f);

    /// <summary>The game's world with its sky, seen from a camera that circles it slowly.</summary>
    public static GameObject Backdrop(World world)
    {
        var root = world.Construct(() =>
        {
            var plan = WorldScene.Plan ?? WorldPlan.Make(WorldLayoutFile.BuiltIn());
            var go = WorldBuilder.Build(world, plan);
            var centre = plan.CarrotPatchCentre;
            var pivot = new GameObject(world, "BackdropPivot");
            pivot.Transform.SetParent(go.Transform, false);
            pivot.Transform.Position = centre + new Vector3(0, 2f, 0);
            pivot.AddComponent<MenuOrbit>();
            var cam = new GameObject(world, "Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.SetParent(pivot.Transform, false);
            cam.Transform.LocalPosition = new Vector3(0, 24f, -50f);
            cam.Transform.LocalEulerAngles = new Vector3(19f, 0, 0);
            cam.AddComponent<Camera>().FieldOfView = 60f;
            // A carrot turning on its own, close in front of the camera, left of the menus.
            var carrot = new GameObject(world, "MenuCarrot");
            carrot.Transform.SetParent(cam.Transform, false);
            carrot.Transform.LocalPosition = CarrotInView;
            carrot.Transform.LocalScale = new Vector3(2.2f);
            var spin = new GameObject(world, "Spin");
            spin.Transform.SetParent(carrot.Transform, false);
            spin.AddComponent<Shape>().Set(WorldMeshes.CarrotOne, Color.White);
            spin.AddComponent<Scr_Rot>();
            return go;
        });
        return root;
    }

    public static Canvas Screen(World world, string name, int sortOrder = 0) => UiFactory.ScreenCanvas(world, name, sortOrder);

    /// <summary>The game's name across the top, with a shadow that keeps it readable over sky and snow.</summary>
    public static Label Title(Canvas canvas, string? subtitle = null)
    {
        var title = Shadowed(canvas, "Title", GameTitle, 80, TitleColor, new Vector2(0, 34), new Vector2(900, 100));
        if (subtitle is not null) Shadowed(canvas, "Subtitle", subtitle, 30, TextColor, new Vector2(0, 134), new Vector2(900, 40));
        return title;
    }

    private static Label Shadowed(Canvas canvas, string name, string text, float size, Color color, Vector2 offset, Vector2 box)
    {
        float d = MathF.Max(2f, size / 28f);
        var shadow = Text(canvas, name + "Shadow", text, size, Alignment.Center, new Color(0.1f, 0.07f, 0.04f, 0.75f));
        shadow.Rect.Place(Alignment.Top, offset + new Vector2(d, d), box);
        var label = Text(canvas, name, text, size, Alignment.Center, color);
        label.Rect.Place(Alignment.Top, offset, box);
        return label;
    }

    /// <summary>A dark window placed at <paramref name="offset"/> from the centre.</summary>
    public static Image Window(Component parent, string name, Vector2 size, Vector2 offset = default, Color? color = null)
    {
        var w = UiFactory.Panel(parent, name, color ?? WindowColor);
        w.Rect.Place(Alignment.Center, offset, size);
        return w;
    }

    /// <summary>
    /// A window over a screen: the screen dims behind it and takes no clicks while it is up.
    /// Shown and hidden by the dimming object, the window's parent.
    /// </summary>
    public static Image Modal(Component parent, string name, Vector2 size, Vector2 offset = default)
    {
        var dim = UiFactory.Panel(parent, name, new Color(0.02f, 0.02f, 0.03f, 0.6f));
        dim.Rect.Stretch();
        EscapeCloses.On(dim.GameObject);
        return Window(dim, "Box", size, offset, new Color(0.08f, 0.075f, 0.09f, 1f));
    }

    public static Label Text(Component parent, string name, string text, float size, Alignment alignment = Alignment.Center, Color? color = null)
    {
        var l = UiFactory.Label(parent, name, text, size, alignment, color ?? TextColor);
        l.RaycastTarget = false;
        return l;
    }

    /// <summary>A large menu button reached by the keys, with its focus frame.</summary>
    public static Button Button(Component parent, string name, string text, Action onClick, Vector2 size, Color? color = null, float fontSize = 28f)
    {
        var b = UiFactory.Button(parent, name, text, onClick, fontSize);
        b.Rect.SizeDelta = size;
        b.GetComponent<Image>()!.Color = color ?? ButtonColor;
        b.Colors = ButtonTint;
        b.Navigable = true;
        var label = b.GetComponentInChildren<Label>()!;
        label.Color = color is null ? new Color(0.1f, 0.06f, 0.03f) : TextColor;
        label.RaycastTarget = false;
        b.FocusMark = FocusFrame(b);
        return b;
    }

    /// <summary>A widget of a game window that the pad's d-pad reaches (the keys walk the player there), with its focus frame.</summary>
    public static void PadReach(Selectable widget)
    {
        widget.PadNavigable = true;
        widget.FocusMark ??= FocusFrame(widget);
    }

    /// <summary>The name field: large, reached by the keys, with the same focus frame as the buttons.</summary>
    public static InputField Field(Component parent, string name, string placeholder, Vector2 size)
    {
        var f = UiFactory.InputField(parent, name, placeholder, 30);
        f.Rect.SizeDelta = size;
        f.Navigable = true;
        f.Colors = new ColorTint(Color.White, Color.White, new Color(0.95f, 0.95f, 0.95f), new Color(0.7f, 0.7f, 0.7f, 0.6f));
        f.GetComponent<RectTransform>()!.ClipChildren = false;
        f.TextLabel!.Rect.Stretch(16, 0, 16, 0);
        f.Placeholder!.Rect.Stretch(16, 0, 16, 0);
        f.FocusMark = FocusFrame(f);
        return f;
    }

    /// <summary>Four bars just outside the widget's edges, hidden until it has the focus.</summary>
    internal static GameObject FocusFrame(Component widget)
    {
        var frame = UiFactory.Container(widget, "Focus");
        frame.Stretch(-FocusWidth - 3, -FocusWidth - 3, -FocusWidth - 3, -FocusWidth - 3);
        foreach (var (n, corner, fill) in new[]
        {
            ("Top", Alignment.Top, new Vector2(1, 0)), ("Bottom", Alignment.Bottom, new Vector2(1, 0)),
            ("Left", Alignment.Left, new Vector2(0, 1)), ("Right", Alignment.Right, new Vector2(0, 1)),
        })
        {
            var bar = UiFactory.Image(frame, n, FocusColor);
            bar.RaycastTarget = false;
            var r = bar.Rect;
            r.Place(corner, Vector2.Zero, new Vector2(FocusWidth, FocusWidth));
            // Stretch along the edge: anchors span the side.
            if (fill.X > 0)
            {
                r.AnchorMin = new Vector2(0, corner == Alignment.Top ? 0 : 1);
                r.AnchorMax = new Vector2(1, corner == Alignment.Top ? 0 : 1);
                r.SizeDelta = new Vector2(0, FocusWidth);
            }
            else
            {
                r.AnchorMin = new Vector2(corner == Alignment.Left ? 0 : 1, 0);
                r.AnchorMax = new Vector2(corner == Alignment.Left ? 0 : 1, 1);
                r.SizeDelta = new Vector2(FocusWidth, 0);
            }
        }
        frame.GameObject.SetActive(false);
        return frame.GameObject;
    }

    /// <summary>What the pad does in every menu.</summary>
    public const string PadHints = "D-pad  move        A  choose        B  back";

    /// <summary>The keys of this screen, along the bottom edge; the pad's once the pad was used last.</summary>
    public const string SaveNoticeText = "Your settings cannot be saved: ";

    /// <summary>
    /// One plain red line when the stored settings are not saved (a read-only folder, a locked
    /// file), so the player knows before answering or typing anything that it will not be kept.
    /// </summary>
    public static Label? SaveNotice(Component parent, Vector2 offset, Vector2 size, float fontSize)
    {
        if (parent.World.Settings.Unavailable is not { } why) return null;
        var band = UiFactory.Panel(parent, "SaveNotice", new Color(0.45f, 0.08f, 0.06f, 0.92f));
        band.Rect.Place(Alignment.Top, offset, size);
        band.RaycastTarget = false;
        var text = Text(band, "Text", SaveNoticeText + why, fontSize, Alignment.Center, new Color(1f, 0.92f, 0.88f));
        text.Rect.Stretch(8, 0, 8, 0);
        text.Wrap = true;
        return text;
    }

    public static Label Hints(Canvas canvas, string text, string? pad = PadHints)
    {
        var band = UiFactory.Panel(canvas, "Hints", new Color(0.05f, 0.05f, 0.06f, 0.7f));
        band.Rect.Place(Alignment.Bottom, Vector2.Zero, new Vector2(2000, 40));
        band.RaycastTarget = false;
        var l = Text(band, "Text", text, 20, Alignment.Center, new Color(0.85f, 0.84f, 0.8f));
        l.Rect.Stretch();
        if (pad is not null)
        {
            var hints = band.GameObject.AddComponent<DeviceHints>();
            (hints.label, hints.keys, hints.pad) = (l, text, pad);
        }
        return l;
    }
}
