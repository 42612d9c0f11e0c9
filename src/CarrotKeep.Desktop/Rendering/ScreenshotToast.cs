using System.Diagnostics;
using System.Numerics;
using RL = Raylib_cs;

namespace CarrotKeep.Desktop.Rendering;

/// <summary>
/// A line at the top of the window for a few seconds after F12: where the picture went, or why
/// it could not be saved. Drawn by the window itself, so it shows on every scene.
/// </summary>
public sealed class ScreenshotToast
{
    private const double Seconds = 4;
    private const float FontSize = 20;
    private const int Top = 200;
    private readonly Stopwatch _since = new();
    private string? _text;

    public void Show(string text)
    {
        _text = text;
        _since.Restart();
    }

    public void Draw(FontCache fonts, int windowWidth)
    {
        if (_text is null) return;
        if (_since.Elapsed.TotalSeconds > Seconds)
        {
            _text = null;
            return;
        }
        float width = fonts.MeasureWidth(_text.AsSpan(), FontSize);
        float x = MathF.Max(8, (windowWidth - width) / 2);
        // Below the top bar and the vitals, over the world: it goes in a few seconds.
        RL.Raylib.DrawRectangle((int)x - 12, Top, (int)width + 24, 34, new RL.Color(10, 10, 12, 235));
        fonts.Draw(_text, new Vector2(x, Top + 7), FontSize, new RL.Color(255, 236, 200, 255));
    }
}
