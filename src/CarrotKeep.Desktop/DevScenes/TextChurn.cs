using System.Globalization;
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.DevScenes;

/// <summary>
/// A panel of labels and a picture for the text cache's window test. In "text-churn" the
/// first label says something new each frame and the others every second frame (long lines at
/// large sizes, more than the text atlas holds at once) and the picture is repainted, until <see cref="SettleFrame"/>, when they
/// all settle on <see cref="Final"/> (the first line still drawn glyph by glyph, the others
/// whole); "text-still" shows the same from the first frame, every line whole.
/// </summary>
public sealed class TextChurn : Component
{
    public const string Churn = "text-churn";
    public const string Still = "text-still";
    public const int SettleFrame = 400;
    public static readonly Vector2 PanelAt = new(40, 40);
    public static readonly Vector2 PanelSize = new(1200, 560);

    public static readonly (string Text, float Size)[] Final =
    {
        ("Day 3 · 338.89", 18f),
        ("Carrots left: 10 of 10", 24f),
        ("The monsters come at nightfall", 32f),
        ("Keep the patch!", 40f),
        ("player1 · player2 · player3", 28f),
    };

    private readonly List<Label> _labels = new();
    private Picture? _picture;
    private bool _churn;
    private int _frame;

    public static void Register(World world)
    {
        world.Scenes.Register(Churn, w => Build(w, churn: true));
        world.Scenes.Register(Still, w => Build(w, churn: false));
    }

    private static void Build(World w, bool churn)
    {
        var cam = new GameObject(w, "Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.Transform.Position = new Vector3(0, 2, 0);
        cam.AddComponent<Camera>();
        var canvas = UiFactory.ScreenCanvas(w, "HUD");
        var panel = UiFactory.Image(canvas, "Panel", new Color(0.12f, 0.14f, 0.1f));
        panel.Rect.Place(Alignment.TopLeft, PanelAt, PanelSize);
        var churner = panel.GameObject.AddComponent<TextChurn>();
        churner._churn = churn;
        for (int i = 0; i < Final.Length; i++)
        {
            var (text, size) = Final[i];
            var label = UiFactory.Label(panel, "Line " + i, text, size, Alignment.Left, new Color(1f, 0.95f, 0.8f));
            label.Rect.Place(Alignment.TopLeft, new Vector2(20, 20 + i * 80), new Vector2(1160, 60));
            churner._labels.Add(label);
        }
        churner._picture = new Picture("dev/churn", 48, 48, () => Paint(churner._churn && churner._frame < SettleFrame ? churner._frame : -1));
        UiFactory.Image(panel, "Picture", Color.White, churner._picture).Rect.Place(Alignment.TopLeft, new Vector2(1000, 420), new Vector2(96, 96));
    }

    protected override void Update()
    {
        if (!_churn) return;
        int f = ++_frame;
        if (f > SettleFrame)
        {
            // Settled, the first line still never shows the same words two frames running (a space
            // at its end every other frame, which draws nothing), so it stays drawn glyph by glyph.
            _labels[0].SetText(f % 2 == 0 ? Final[0].Text : Final[0].Text + " ");
            return;
        }
        bool settled = f == SettleFrame;
        for (int i = 0; i < _labels.Count; i++)
        {
            // The first line new every frame (drawn glyph by glyph), the others every second frame (laid out whole).
            int k = i == 0 ? f : f / 2;
            string text = settled ? Final[i].Text
                : string.Create(CultureInfo.InvariantCulture, $"{new string('W', 6 + (k * 7 + i * 3) % 20)} {k} · {i} {Final[i].Text}");
            // The first line as the day timer sets its words: into the label's own characters.
            if (i == 0) _labels[i].SetText(text);
            else _labels[i].Text = text;
        }
        _picture!.Invalidate();
    }

    // A square of one colour with a lighter frame; the colour walks with the frame while churning.
    private static byte[] Paint(int frame)
    {
        var px = new byte[48 * 48 * 4];
        byte r = frame < 0 ? (byte)40 : (byte)(frame * 37 % 256), g = frame < 0 ? (byte)180 : (byte)(frame * 91 % 256);
        for (int y = 0; y < 48; y++)
            for (int x = 0; x < 48; x++)
            {
                bool edge = x < 4 || y < 4 || x >= 44 || y >= 44;
                int i = (y * 48 + x) * 4;
                px[i] = edge ? (byte)230 : r;
                px[i + 1] = edge ? (byte)230 : g;
                px[i + 2] = edge ? (byte)230 : (byte)60;
                px[i + 3] = 255;
            }
        return px;
    }
}
