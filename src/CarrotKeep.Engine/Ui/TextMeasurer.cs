namespace CarrotKeep.Engine;

/// <summary>Measures text for layout. The Desktop puts in the real font; headless runs use the default.</summary>
public interface ITextMeasurer
{
    /// <summary>Width of one line of text at that font size, in the same units as the size.</summary>
    float MeasureWidth(string text, float fontSize);

    /// <summary>The same for characters held elsewhere; a measurer that can, measures them without a string.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => MeasureWidth(text.ToString(), fontSize);

    /// <summary>Distance from one line to the next at that font size.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every glyph the same width: a fixed fraction of the font size.</summary>
public sealed class AverageGlyphMeasurer : ITextMeasurer
{
    public float GlyphWidth { get; init; } = 0.5f;
    public float LineSpacing { get; init; } = 1.2f;

    public float MeasureWidth(string text, float fontSize) => MeasureWidth(text.AsSpan(), fontSize);

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * GlyphWidth * fontSize;

    public float LineHeight(float fontSize) => LineSpacing * fontSize;
}
