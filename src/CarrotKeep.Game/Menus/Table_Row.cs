using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The backing of one scoreboard row: shown only behind a row with text, and light behind a
/// dark team colour (blue) where a dark backing would swallow it, dark behind the rest.
/// </summary>
public sealed class Table_Row : Component
{
    public static readonly Color DarkBack = new(0.05f, 0.05f, 0.07f, 0.72f);
    public static readonly Color LightBack = new(0.9f, 0.9f, 0.93f, 0.85f);

    public Image? back;
    public Label? text;

    protected override void LateUpdate()
    {
        if (back is null || text is null) return;
        back.Enabled = text.Text.Length > 0;
        back.Color = BackFor(text.Color);
    }

    /// <summary>The backing the text colour stands out more from, by relative luminance.</summary>
    public static Color BackFor(Color c)
    {
        float l = Luminance(c);
        float onDark = (l + 0.05f) / (Luminance(DarkBack) + 0.05f);
        float onLight = (Luminance(LightBack) + 0.05f) / (l + 0.05f);
        return onLight > onDark ? LightBack : DarkBack;
    }

    private static float Luminance(Color c) =>
        0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);

    private static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
}
