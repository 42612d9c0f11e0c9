using System.Numerics;

namespace CarrotKeep.Engine;

/// <summary>
/// Builds the usual widget trees (a button with its label, a slider with its fill, a joystick
/// with its knob) so game code and tests place and wire them instead of assembling parts.
/// Every widget comes centred in its parent; place it with <see cref="RectTransform.Place"/>
/// or <see cref="RectTransform.Stretch"/> on its <c>Rect</c>.
/// </summary>
public static class UiFactory
{
    public static readonly Color PanelColor = new(0.08f, 0.08f, 0.1f, 0.65f);

    /// <summary>A canvas drawn over the world in the 1280 × 720 reference resolution.</summary>
    public static Canvas ScreenCanvas(World world, string name = "Canvas", int sortOrder = 0) =>
        world.Construct(() =>
        {
            var go = new GameObject(world, name);
            go.AddComponent<RectTransform>().Stretch();
            var c = go.AddComponent<Canvas>();
            c.SortOrder = sortOrder;
            return c;
        });

    /// <summary>
    /// A canvas standing in the world: <paramref name="size"/> canvas units, each
    /// <paramref name="worldUnitsPerCanvasUnit"/> world units, under <paramref name="parent"/>
    /// at <paramref name="localPosition"/>.
    /// </summary>
    public static Canvas WorldCanvas(World world, string name, Vector2 size, float worldUnitsPerCanvasUnit = 0.01f,
        Transform? parent = null, Vector3 localPosition = default) =>
        world.Construct(() =>
        {
            var go = new GameObject(world, name);
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = localPosition;
            go.Transform.LocalScale = new Vector3(worldUnitsPerCanvasUnit);
            var rt = go.AddComponent<RectTransform>();
            rt.SizeDelta = size;
            var c = go.AddComponent<Canvas>();
            c.Mode = CanvasMode.World;
            return c;
        });

    /// <summary>An empty rectangle filling its parent: a holder for other widgets or a layout group.</summary>
    public static RectTransform Container(Component parent, string name) =>
        Child(parent, name, go => go.GetComponent<RectTransform>()!.Stretch());

    public static Image Image(Component parent, string name, Color? color = null, Picture? picture = null) =>
        Child(parent, name, go =>
        {
            var img = go.AddComponent<Image>();
            img.Color = color ?? Color.White;
            img.Picture = picture;
            return img;
        });

    /// <summary>A dark translucent panel, the backing of text over the world.</summary>
    public static Image Panel(Component parent, string name, Color? color = null) => Image(parent, name, color ?? PanelColor);

    public static Label Label(Component parent, string name, string text, float fontSize = 24f,
        Alignment alignment = Alignment.TopLeft, Color? color = null) =>
        Child(parent, name, go =>
        {
            go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, fontSize * 1.5f);
            var l = go.AddComponent<Label>();
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = alignment;
            l.Color = color ?? Color.White;
            return l;
        });

    /// <summary>A button: an image to press and a centred label filling it.</summary>
    public static Button Button(Component parent, string name, string text, Action? onClick = null, float fontSize = 24f) =>
        Child(parent, name, go =>
        {
            go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(160, 48);
            go.AddComponent<Image>().Color = new Color(0.95f, 0.62f, 0.2f);
            var b = go.AddComponent<Button>();
            var label = Label(b, "Label", text, fontSize, Alignment.Center, Color.Black);
            label.Rect.Stretch();
            if (onClick is not null) b.Clicked += onClick;
            return b;
        });

    /// <summary>A bar: a background image and a fill image that follows the value.</summary>
    public static Slider Slider(Component parent, string name, Color fill, Color? background = null) =>
        Child(parent, name, go =>
        {
            go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, 20);
            go.AddComponent<Image>().Color = background ?? PanelColor;
            var s = go.AddComponent<Slider>();
            var area = Container(s, "Fill Area");
            var f = Image(area, "Fill", fill);
            s.FillRect = f.Rect;
            s.TargetGraphic = f;
            return s;
        });

    /// <summary>A text field: a backing image, the text and a grey placeholder, clipped to the field.</summary>
    public static InputField InputField(Component parent, string name, string placeholder = "", float fontSize = 24f) =>
        Child(parent, name, go =>
        {
            var rt = go.GetComponent<RectTransform>()!;
            rt.SizeDelta = new Vector2(320, fontSize * 1.8f);
            rt.ClipChildren = true;
            go.AddComponent<Image>().Color = new Color(1, 1, 1, 0.9f);
            var f = go.AddComponent<InputField>();
            var hint = Label(f, "Placeholder", placeholder, fontSize, Alignment.Left, new Color(0.4f, 0.4f, 0.4f));
            hint.Rect.Stretch(8, 0, 8, 0);
            hint.Wrap = false;
            var text = Label(f, "Text", "", fontSize, Alignment.Left, Color.Black);
            text.Rect.Stretch(8, 0, 8, 0);
            text.Wrap = false;
            f.Placeholder = hint;
            f.TextLabel = text;
            return f;
        });

    /// <summary>
    /// A scroll area filling its parent with a vertical list as its content; add the rows under
    /// <paramref name="list"/>.
    /// </summary>
    public static ScrollArea ScrollArea(Component parent, string name, out VerticalLayoutGroup list, float spacing = 4f)
    {
        VerticalLayoutGroup? made = null;
        var area = Child(parent, name, go =>
        {
            go.GetComponent<RectTransform>()!.Stretch();
            var img = go.AddComponent<Image>();
            img.Color = Color.Clear; // takes the wheel and drags between rows
            var s = go.AddComponent<ScrollArea>();
            var content = Container(s, "Content");
            made = content.GameObject.AddComponent<VerticalLayoutGroup>();
            made.Spacing = spacing;
            made.ControlChildWidth = true;
            made.FitHeightToContent = true;
            s.Content = content;
            return s;
        });
        list = made!;
        return area;
    }

    /// <summary>A named joystick: a ring and a knob in its middle.</summary>
    public static OnScreenJoystick Joystick(Component parent, string controlName, float size = 200f) =>
        Child(parent, "Joystick " + controlName, go =>
        {
            go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(size, size);
            go.AddComponent<Image>().Picture = Picture.Ring;
            go.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.5f);
            var j = go.AddComponent<OnScreenJoystick>();
            j.ControlName = controlName;
            var knob = Image(j, "Knob", new Color(1, 1, 1, 0.8f), Picture.Disc);
            knob.Rect.SizeDelta = new Vector2(size * 0.4f, size * 0.4f);
            knob.RaycastTarget = false;
            j.Knob = knob.Rect;
            return j;
        });

    /// <summary>A named on-screen button: a disc with its label.</summary>
    public static OnScreenButton ControlButton(Component parent, string controlName, string text, float size = 110f) =>
        Child(parent, "Button " + controlName, go =>
        {
            go.GetComponent<RectTransform>()!.SizeDelta = new Vector2(size, size);
            var img = go.AddComponent<Image>();
            img.Picture = Picture.Disc;
            img.Color = new Color(1, 1, 1, 0.7f);
            var b = go.AddComponent<OnScreenButton>();
            b.ControlName = controlName;
            Label(b, "Label", text, 24f, Alignment.Center, Color.Black).Rect.Stretch();
            return b;
        });

    private static T Child<T>(Component parent, string name, Func<GameObject, T> build)
    {
        var world = parent.World;
        return world.Construct(() =>
        {
            var go = new GameObject(world, name);
            go.Transform.SetParent(parent.Transform, false);
            go.AddComponent<RectTransform>();
            return build(go);
        });
    }
}
