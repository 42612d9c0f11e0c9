using System.Globalization;

namespace CarrotKeep.Engine;

/// <summary>
/// A text widget: a string, a colour, a font size in canvas units and an alignment. Long text
/// wraps at spaces to the rectangle's width (a word longer than a line stays whole unless
/// <see cref="BreakLongWords"/> is set), and "\n" starts a new line. Labels let the pointer through unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    // The text is a string, or characters in the label's own buffer (SetText) while no one has
    // asked for the string: a text that changes every frame, like a timer, then makes no string.
    private string? _text = "";
    private char[] _chars = Array.Empty<char>();
    private int _length;
    private int _version;
    private float _fontSize = 24f;
    private readonly List<string> _lines = new();
    private bool _oneLine; // the whole text is the only line; it goes into _lines when they are asked for
    private (int Version, float Size, bool Wrap, bool Break, float Width, ITextMeasurer? Measurer)? _brokenFor;

    public Label() => RaycastTarget = false;

    public string Text
    {
        get => _text ??= new string(_chars, 0, _length);
        set
        {
            value ??= "";
            if (Characters.SequenceEqual(value)) _text ??= value;
            else
            {
                _text = value;
                _version++;
            }
        }
    }

    /// <summary>The text's characters, read without making a string.</summary>
    public ReadOnlySpan<char> Characters => _text is not null ? _text.AsSpan() : _chars.AsSpan(0, _length);

    /// <summary>Takes the text from the caller's characters; unchanged ones cost nothing, changed ones no string.</summary>
    public void SetText(ReadOnlySpan<char> text)
    {
        if (Characters.SequenceEqual(text)) return;
        if (_chars.Length < text.Length) _chars = new char[Math.Max(text.Length, _chars.Length * 2)];
        text.CopyTo(_chars);
        _length = text.Length;
        _text = null;
        _version++;
    }

    /// <summary>A number as text, formatted in the invariant culture into the label's own characters.</summary>
    public void SetText(float value, ReadOnlySpan<char> format)
    {
        Span<char> buffer = stackalloc char[64];
        if (value.TryFormat(buffer, out int n, format, CultureInfo.InvariantCulture)) SetText(buffer[..n]);
        else Text = value.ToString(format.ToString(), CultureInfo.InvariantCulture);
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
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (_oneLine && _lines.Count == 0) _lines.Add(Text);
            return _lines;
        }
    }

    internal int LineCount => _oneLine ? 1 : _lines.Count;

    /// <summary>Whether the last layout left the whole text as its one line.</summary>
    internal bool IsOneLine => _oneLine;

    /// <summary>The text's characters where they are kept, valid until the text next changes.</summary>
    internal ReadOnlyMemory<char> CharacterMemory => _text is not null ? _text.AsMemory() : _chars.AsMemory(0, _length);

    /// <summary>The height the text takes at <paramref name="width"/>, with the measurer the layout uses.</summary>
    public float PreferredHeight(float width)
    {
        var measurer = World.Ui.TextMeasurer;
        BreakLines(measurer, width);
        return LineCount * measurer.LineHeight(_fontSize);
    }

    internal void BreakLines(ITextMeasurer measurer, float width)
    {
        var key = (_version, _fontSize, Wrap, BreakLongWords, width, measurer);
        if (_brokenFor == key) return;
        _brokenFor = key;
        _lines.Clear();
        // One line that fits, the common case, is taken as it stands.
        var chars = Characters;
        _oneLine = chars.IndexOfAny('\n', '\r') < 0 && (!Wrap || width <= 0 || measurer.MeasureWidth(chars, _fontSize) <= width);
        if (_oneLine) return;
        foreach (var paragraph in Text.Replace("\r\n", "\n").Split('\n'))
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
