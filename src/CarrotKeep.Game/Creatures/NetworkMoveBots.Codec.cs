using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace CarrotKeep.Game;

/// <summary>
/// The position text: every coordinate with one decimal, its last digit, the point and the
/// decimal written as one character of the code table, so (105.7, 6.2, -33.9) is "10FK-3(".
/// </summary>
public sealed partial class NetworkMoveBots
{
    private readonly StringBuilder _text = new();

    /// <summary>The character of code-table entry <paramref name="k"/> (0 to 99): never a digit, a point, a "-" or a space.</summary>
    public static char CodeChar(int k) => (char)(k switch
    {
        <= 31 => k,
        <= 43 => k + 1,
        44 => 47,
        _ => k + 13,
    });

    /// <summary>Fills <see cref="dic"/> ("a.b" to its character) and then <see cref="dic2"/> (back), both for a and b from 0 to 9.</summary>
    public void BuildCodeTable()
    {
        dic.Clear();
        dic2.Clear();
        for (int a = 0; a < 10; a++)
            for (int b = 0; b < 10; b++)
                dic[$"{a}.{b}"] = CodeChar(10 * a + b).ToString();
        foreach (var (three, one) in dic) dic2[one] = three;
    }

    /// <summary>The text of every creature's position in the order of <see cref="bots"/>.</summary>
    public string PositionText()
    {
        WritePositionText();
        return _text.ToString();
    }

    // Into the kept builder, each number formatted on the stack: the master writes this every network tick.
    private void WritePositionText()
    {
        _text.Clear();
        foreach (var bot in bots)
        {
            var p = bot.Position;
            Append(p.X);
            Append(p.Y);
            Append(p.Z);
        }
    }

    private void Append(float v)
    {
        Span<char> s = stackalloc char[64];
        if (!v.TryFormat(s, out int n, "F1", CultureInfo.InvariantCulture) || n < 3) throw new KeyNotFoundException($"{v} has no code");
        var codes = dic.GetAlternateLookup<ReadOnlySpan<char>>();
        if (!codes.TryGetValue(s.Slice(n - 3, 3), out var code)) throw new KeyNotFoundException($"{v} has no code");
        _text.Append(s[..(n - 3)]).Append(code);
    }

    /// <summary>The position text into the stream, without making it a string first.</summary>
    private void SendPositionText(CarrotKeep.Net.StateStream stream)
    {
        WritePositionText();
        if (_text.Length > _chars.Length) _chars = new char[Math.Max(_text.Length, 2 * _chars.Length)];
        _text.CopyTo(0, _chars, 0, _text.Length);
        stream.SendText(_chars.AsSpan(0, _text.Length));
    }

    private char[] _chars = new char[256];

    [GeneratedRegex(@"(-?\d+\.\d{1})")]
    private static partial Regex Number();

    /// <summary>Every code character back to its digit, point and digit.</summary>
    public string Expand(string text)
    {
        var sb = new StringBuilder(text.Length * 3);
        foreach (char c in text)
        {
            if (dic2.TryGetValue(c.ToString(), out var three)) sb.Append(three);
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Reads a received text: <see cref="floats"/> from it, and the positions when there are three for each known creature.</summary>
    public void ReadPositionText(string text)
    {
        latestCorrectPos = Expand(text);
        floats.Clear();
        foreach (Match m in Number().Matches(latestCorrectPos)) floats.Add(m.Value);
        if (floats.Count != 3 * bots.Count) return;
        for (int i = 0; i < bots.Count; i++)
            new_pos[i] = new Vector3(Parse(floats[3 * i]), Parse(floats[3 * i + 1]), Parse(floats[3 * i + 2]));
    }

    private static float Parse(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
