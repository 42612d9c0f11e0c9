/*
 * Builds the user interface of the development scenes out of UiFactory widgets. Smoke and Sign
 * make the few fixed elements of the smoke scene, while Demo lays out a full game-like HUD with
 * sample values and hangs a name plate on the walker it is given. The values are written once
 * during the build and are not tied to any game state here. The vitals icons are not image files:
 * Icon samples a shape test (Heart, Food or Drop) for each pixel and turns the coverage into
 * alpha.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Desktop.DevScenes;

/// <summary>The widgets of the dev scenes: a HUD laid out as the game's screen is, and a name plate.</summary>
public static class DevHud
{
    /// <summary>
    /// Smoke draws its panel from these three values, so whoever checks the picture can read the
    /// expected colour and place from here. In canvas units the panel covers x 24 to 284 and y 24
    /// to 88.
    /// </summary>
    public static readonly Color SmokePanel = new(1f, 0.82f, 0.1f);
    public static readonly Vector2 SmokePanelAt = new(24, 24);
    public static readonly Vector2 SmokePanelSize = new(260, 64);

    /// <summary>One bright panel with a title in the top-left corner, where the smoke test looks for it.</summary>
    public static void Smoke(World w)
    {
        var canvas = UiFactory.ScreenCanvas(w, "HUD");
        var panel = UiFactory.Image(canvas, "Panel", SmokePanel);
        panel.Rect.Place(Alignment.TopLeft, SmokePanelAt, SmokePanelSize);
        var title = UiFactory.Label(panel, "Title", "Carrot Keep", 30f, Alignment.Center, new Color(0.1f, 0.08f, 0.05f));
        title.Rect.Stretch();
    }

    /// <summary>A white sign with dark text standing in the world at <paramref name="at"/>, turned to the camera.</summary>
    public static Canvas Sign(World w, Vector3 at, string text)
    {
        // The null parent makes the position a place in the world. The name plate in Demo passes
        // the walker instead, so its position is an offset that moves along with the walker.
        var sign = UiFactory.WorldCanvas(w, "Sign", new Vector2(300, 100), 0.01f, null, at);
        UiFactory.Image(sign, "Board", Color.White).Rect.Stretch();
        UiFactory.Label(sign, "Text", text, 56f, Alignment.Center, new Color(0.1f, 0.1f, 0.1f)).Rect.Stretch();
        return sign;
    }

    /// <summary>
    /// Needs the walker to exist already, because the name plate is parented to its transform.
    /// </summary>
    public static void Demo(World w, Transform walker)
    {
        var canvas = UiFactory.ScreenCanvas(w, "HUD");

        // Vitals, top left.
        var vitals = UiFactory.Panel(canvas, "Vitals");
        vitals.Rect.Place(Alignment.TopLeft, new Vector2(16, 16), new Vector2(300, 118));
        // Each row feeds an icon, a bar and a number. Rows are 34 apart, so the icons start at 10,
        // 44 and 78 and the last ends at 108 in a panel 118 high. A fourth row needs a taller
        // panel.
        var rows = new (string Name, Picture Icon, Color Fill, float Value)[]
        {
            ("Health", Icon("heart", Heart, new Color(0.92f, 0.2f, 0.2f)), new Color(0.9f, 0.22f, 0.2f), 0.82f),
            ("Food", Icon("food", Food, new Color(0.95f, 0.6f, 0.2f)), new Color(0.95f, 0.62f, 0.18f), 0.55f),
            ("Water", Icon("water", Drop, new Color(0.3f, 0.6f, 1f)), new Color(0.28f, 0.58f, 0.98f), 0.4f),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            var (name, icon, fill, value) = rows[i];
            var img = UiFactory.Image(vitals, name + " Icon", Color.White, icon);
            img.Rect.Place(Alignment.TopLeft, new Vector2(10, 10 + i * 34), new Vector2(30, 30));
            var bar = UiFactory.Slider(vitals, name, fill, new Color(0, 0, 0, 0.45f));
            // The offsets 10, 16 and 12 with heights 30, 18 and 26 put the middle of icon, bar and
            // number on the same line, 25 below the top for the first row.
            bar.Rect.Place(Alignment.TopLeft, new Vector2(48, 16 + i * 34), new Vector2(190, 18));
            // The bar is a slider used as a gauge, so input is switched off to keep the pointer
            // from dragging it.
            bar.Interactable = false;
            bar.Value = value;
            // The cast drops the fraction instead of rounding; the three values show as 82, 55 and
            // 40.
            UiFactory.Label(vitals, name + " Value", ((int)(value * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture), 18f, Alignment.Right)
                .Rect.Place(Alignment.TopLeft, new Vector2(240, 12 + i * 34), new Vector2(48, 26));
        }

        // Day timer and carrots, top right; the scoreboard under them.
        var timer = UiFactory.Panel(canvas, "Timer");
        timer.Rect.Place(Alignment.TopRight, new Vector2(16, 16), new Vector2(230, 82));
        UiFactory.Label(timer, "Day", "Day ends in 214 s", 20f, Alignment.Left).Rect.Place(Alignment.TopLeft, new Vector2(14, 8), new Vector2(210, 30));
        UiFactory.Image(timer, "Carrot Icon", new Color(0.98f, 0.5f, 0.1f), Picture.Disc).Rect.Place(Alignment.TopLeft, new Vector2(14, 46), new Vector2(22, 22));
        UiFactory.Label(timer, "Carrots", "10 carrots left", 20f, Alignment.Left).Rect.Place(Alignment.TopLeft, new Vector2(44, 42), new Vector2(180, 30));
        var board = UiFactory.Panel(canvas, "Scoreboard");
        // The timer panel ends at 16 + 82 = 98, so starting at 106 leaves a gap of 8. Changing the
        // timer's height means moving this too.
        board.Rect.Place(Alignment.TopRight, new Vector2(16, 106), new Vector2(230, 84));
        UiFactory.Label(board, "Row1", "Mia          12", 16f, Alignment.Left).Rect.Place(Alignment.TopLeft, new Vector2(14, 8), new Vector2(200, 22));
        UiFactory.Label(board, "Row2", "Olek          7", 16f, Alignment.Left).Rect.Place(Alignment.TopLeft, new Vector2(14, 32), new Vector2(200, 22));
        UiFactory.Label(board, "Row3", "Sam           3", 16f, Alignment.Left).Rect.Place(Alignment.TopLeft, new Vector2(14, 56), new Vector2(200, 22));

        // Quick slots, bottom centre, with their number keys.
        var slots = UiFactory.Container(canvas, "Quick Slots");
        // Six slots of 70 with gaps of 6 take 6 * 76 - 6 = 450; the last one spans 380 to 450. The
        // loop below relies on the same step of 76.
        slots.Place(Alignment.Bottom, new Vector2(0, 16), new Vector2(6 * 76 - 6, 70));
        // Null marks an empty slot, which gets its panel and key number but no disc and no count.
        // The array must hold as many entries as the loop has slots.
        var items = new Color?[] { new(0.55f, 0.35f, 0.18f), new(0.6f, 0.6f, 0.62f), new(0.95f, 0.5f, 0.1f), null, new(0.3f, 0.7f, 0.3f), null };
        for (int i = 0; i < 6; i++)
        {
            var slot = UiFactory.Panel(slots, $"Slot{i + 1}", i == 0 ? new Color(0.95f, 0.75f, 0.25f, 0.8f) : null);
            slot.Rect.Place(Alignment.TopLeft, new Vector2(i * 76, 0), new Vector2(70, 70));
            if (items[i] is { } c)
                UiFactory.Image(slot, "Item", c, Picture.Disc).Rect.Place(Alignment.Center, Vector2.Zero, new Vector2(40, 40));
            UiFactory.Label(slot, "Key", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 16f, Alignment.TopLeft)
                .Rect.Place(Alignment.TopLeft, new Vector2(5, 2), new Vector2(20, 20));
            if (items[i] is not null)
                UiFactory.Label(slot, "Count", i == 2 ? "x10" : "1", 14f, Alignment.BottomRight)
                    .Rect.Place(Alignment.BottomRight, new Vector2(5, 2), new Vector2(40, 18));
        }

        // A key hint above the slots, and chat bottom left.
        var hint = UiFactory.Panel(canvas, "Hint");
        // The slots reach 16 + 70 = 86 above the bottom edge, so 100 leaves 14 between them and
        // the hint.
        hint.Rect.Place(Alignment.Bottom, new Vector2(0, 100), new Vector2(150, 34));
        UiFactory.Label(hint, "Text", "E   pick up", 18f, Alignment.Center).Rect.Stretch();
        var chat = UiFactory.Panel(canvas, "Chat");
        chat.Rect.Place(Alignment.BottomLeft, new Vector2(16, 16), new Vector2(330, 64));
        UiFactory.Label(chat, "Line1", "Mia: watch the carrots!", 16f, Alignment.Left).Rect.Place(Alignment.TopLeft, new Vector2(10, 6), new Vector2(310, 24));
        UiFactory.Label(chat, "Line2", "Olek: on my way", 16f, Alignment.Left).Rect.Place(Alignment.TopLeft, new Vector2(10, 32), new Vector2(310, 24));

        // The game's on-screen controls of the touch scheme.
        if (w.Input.SimulateTouchWithMouse) Game.ControlsOverlay.Build(w);

        // A name plate over the walker's head, turning to the camera.
        var plate = UiFactory.WorldCanvas(w, "Name Plate", new Vector2(180, 46), 0.012f, walker, new Vector3(0, 2.5f, 0));
        UiFactory.Panel(plate, "Back").Rect.Stretch();
        UiFactory.Label(plate, "Name", "Walker", 22f, Alignment.Center).Rect.Place(Alignment.Top, new Vector2(0, 2), new Vector2(180, 26));
        var hp = UiFactory.Slider(plate, "Health", new Color(0.3f, 0.85f, 0.3f), new Color(0, 0, 0, 0.5f));
        // On the 46 high plate the name takes 2 to 28 from the top and this bar 30 to 40, so they
        // do not overlap.
        hp.Rect.Place(Alignment.Bottom, new Vector2(0, 6), new Vector2(160, 10));
        hp.Interactable = false;
        hp.Value = 0.7f;
    }

    /// <summary>
    /// The shape test works in a square from -1 to 1 with y pointing up, so pixel rows are flipped
    /// on the way in. Only alpha varies: a pixel with two of its four samples inside gets alpha
    /// 0.5.
    /// </summary>
    private static Picture Icon(string id, Func<float, float, bool> inside, Color color) =>
        Picture.FromFunction(id, 64, 64, (x, y) =>
        {
            // 4 samples a pixel for soft edges.
            int hits = 0;
            // The low bit of s picks the column and the high bit the row, giving the offsets 0.25
            // and 0.75 on both axes. The first sample of pixel (0, 0) lands at about (-0.992,
            // 0.992).
            for (int s = 0; s < 4; s++)
                if (inside((x + 0.25f + 0.5f * (s & 1)) / 64f * 2f - 1f, 1f - (y + 0.25f + 0.5f * (s >> 1)) / 64f * 2f)) hits++;
            return color.WithAlpha(hits / 4f);
        });

    private static bool Heart(float x, float y)
    {
        // The scaling fits the curve into the icon square. On the centre line the lower tip falls
        // at y = -1 (-1.25 + 0.25 = -1) and the notch at y = 0.6 (0.75 + 0.25 = 1).
        x *= 1.2f;
        y = y * 1.25f + 0.25f;
        // The implicit heart curve (x² + y² - 1)³ = x²y³; points on or inside it give a value of
        // zero or less.
        float a = x * x + y * y - 1f;
        return a * a * a - x * x * y * y * y <= 0f;
    }

    /// <summary>
    /// A disc of radius 0.6 around (0, -0.3) joined to a triangle with its tip at y = 0.9. At y =
    /// -0.3 the triangle's half-width is 0.6 * 1.2 / 1.2 = 0.6, the disc's radius, so the two meet
    /// without a step.
    /// </summary>
    private static bool Drop(float x, float y) =>
        x * x + (y + 0.3f) * (y + 0.3f) <= 0.36f || (y > -0.3f && y < 0.9f && MathF.Abs(x) <= 0.6f * (0.9f - y) / 1.2f);

    /// <summary>
    /// A disc around (-0.15, 0.15) with a smaller disc cut out at its upper right, or a diagonal
    /// strip at the lower right. The point (0.5, -0.5) is outside the disc (0.845 &gt; 0.42) but
    /// lies in the strip, since x + y is 0.
    /// </summary>
    private static bool Food(float x, float y) =>
        (x + 0.15f) * (x + 0.15f) + (y - 0.15f) * (y - 0.15f) <= 0.42f && (x - 0.55f) * (x - 0.55f) + (y - 0.5f) * (y - 0.5f) > 0.06f
        || (MathF.Abs(x - y * -1f) < 0.14f && x > 0.2f && x < 0.8f && y < -0.2f);
}
