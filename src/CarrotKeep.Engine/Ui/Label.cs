namespace CarrotKeep.Engine;

/// <summary>
/// A text widget: a string, a colour, a font size in canvas units and an alignment. Long text
/// wraps at spaces to the rectangle's width (a word longer than a line stays whole unless
/// <see cref="BreakLongWords"/> is set), and "\n" starts a new line. Labels let the pointer through unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private float _fontSize = 24f;
    private readonly List<string> _lines = new();
    private (string Text, float Size, bool Wrap, bool Break, float Width, ITextMeasurer? Measurer) _brokenFor;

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

    /// <summary>A word wider than the line is cut between characters, so nothing runs past the edge.</summary>
    public bool BreakLongWords { get; set; }

    /// <summary>The lines as the last layout broke them.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The height the text takes at <paramref name="width"/>, with the measurer the layout uses.</summary>
    public float PreferredHeight(float width)
    {
        var measurer = World.Ui.TextMeasurer;
        BreakLines(measurer, width);
        return _lines.Count * measurer.LineHeight(_fontSize);
    }

    internal void BreakLines(ITextMeasurer measurer, float width)
    {
        var key = (_text, _fontSize, Wrap, BreakLongWords, width, measurer);
        if (_lines.Count > 0 && _brokenFor == key) return;
        _brokenFor = key;
        _lines.Clear();
        // One paragraph (the usual case, and a timer's every frame) is broken without splitting.
        if (_text.IndexOf('\n') < 0)
        {
            BreakParagraph(_text, measurer, width);
            return;
        }
        foreach (var paragraph in _text.Replace("\r\n", "\n").Split('\n')) BreakParagraph(paragraph, measurer, width);
    }

    private void BreakParagraph(string paragraph, ITextMeasurer measurer, float width)
    {
        if (!Wrap || width <= 0 || measurer.MeasureWidth(paragraph, _fontSize) <= width)
        {
            _lines.Add(paragraph);
            return;
        }
        var line = "";
        foreach (var word in paragraph.Split(' '))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            if (measurer.MeasureWidth(candidate, _fontSize) <= width)
            {
                line = candidate;
            }
            else if (line.Length > 0 && (!BreakLongWords || measurer.MeasureWidth(word, _fontSize) <= width))
            {
                _lines.Add(line);
                line = word;
            }
            else if (!BreakLongWords)
            {
                line = candidate;
            }
            else
            {
                line = Cut(candidate, measurer, width);
            }
        }
        _lines.Add(line);
    }

    /// <summary>Adds the full lines of a run too wide for one and returns what is left of it.</summary>
    private string Cut(string run, ITextMeasurer measurer, float width)
    {
        int start = 0;
        while (true)
        {
            int n = 0;
            while (start + n < run.Length)
            {
                int next = n + (char.IsHighSurrogate(run[start + n]) && start + n + 1 < run.Length ? 2 : 1);
                if (n > 0 && measurer.MeasureWidth(run.Substring(start, next), _fontSize) > width) break;
                n = next;
            }
            if (start + n >= run.Length) return run[start..];
            _lines.Add(run.Substring(start, n));
            start += n;
        }
    }
}
