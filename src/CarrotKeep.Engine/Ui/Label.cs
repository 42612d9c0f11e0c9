namespace CarrotKeep.Engine;

/// <summary>
/// A text widget: a string, a colour, a font size in canvas units and an alignment. Long text
/// wraps at spaces to the rectangle's width (a word longer than a line stays whole), and
/// "\n" starts a new line. Labels let the pointer through unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 24f;
    private readonly List<string> _lines = new();
    private (string Text, float Size, bool Wrap, float Width, ITextMeasurer? Measurer) _brokenFor;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float FontSize
    {
        get => _fontSize;
        set => _fontSize = float.IsFinite(value) && value > 0 ? value : _fontSize;
    }

    public Alignment Alignment { get; set; } = Alignment.TopLeft;

    public bool Wrap { get; set; } = true;

    /// <summary>The lines as the last layout broke them.</summary>
    public IReadOnlyList<string> Lines => _lines;

    internal void BreakLines(ITextMeasurer measurer, float width)
    {
        var key = (_text, _fontSize, Wrap, width, measurer);
        if (_lines.Count > 0 && _brokenFor == key) return;
        _brokenFor = key;
        _lines.Clear();
        foreach (var paragraph in _text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!Wrap || width <= 0 || measurer.MeasureWidth(paragraph, _fontSize) <= width)
            {
                _lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measurer.MeasureWidth(candidate, _fontSize) > width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            _lines.Add(line);
        }
    }
}
