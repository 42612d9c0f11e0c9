/*
 * Numbers the keyboard keys and mouse buttons and translates between keys and text. The name table
 * is built once, when the static fields of KeyNames initialize, and TryParse then only looks names
 * up in it. Label goes the other way, from key to hint text, and its labels need not parse back:
 * "Ctrl" stands for both control keys and is not a name in the table.
 */
namespace CarrotKeep.Engine;

/// <summary>A keyboard key, by its place on a US layout.</summary>
public enum Key
{
    /// <summary>
    /// Must stay 0, the default value of the enum: a failed lookup in TryParse leaves its out key
    /// at 0.
    /// </summary>
    None = 0,
    /// <summary>
    /// Letters, top-row digits, F keys and keypad digits must each stay unbroken and in ascending
    /// order, because Build and Label reach them by offset from the first of the run.
    /// </summary>
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    Up, Down, Left, Right,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadEnter, KeypadPlus, KeypadMinus, KeypadMultiply, KeypadDivide, KeypadPeriod,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>Key names as game code writes them: "1", "e", "escape", "space", "left shift".</summary>
public static class KeyNames
{
    /// <summary>
    /// Highest key value plus one, so an array of this size can be indexed by any declared key.
    /// </summary>
    internal static readonly int Count = Enum.GetValues<Key>().Max(k => (int)k) + 1;

    /// <summary>
    /// Initializers run in textual order, so Build runs before Letters and Digits are set and must
    /// not use them.
    /// </summary>
    private static readonly Dictionary<string, Key> ByName = Build();

    private static Dictionary<string, Key> Build()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        // None is left out, so the text "none" fails to parse.
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) d[k.ToString()] = k;
        // For example 'e' - 'a' is 4, and Key.A + 4 is Key.E.
        for (char c = 'a'; c <= 'z'; c++) d[c.ToString()] = Key.A + (c - 'a');
        for (int i = 0; i <= 9; i++)
        {
            d[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Alpha0 + i;
            // Brackets tell the keypad from the top row: "1" gives Alpha1, "[1]" gives Keypad1.
            d[$"[{i}]"] = Key.Keypad0 + i;
        }
        for (int i = 1; i <= 12; i++) d[$"f{i}"] = Key.F1 + (i - 1);
        (string, Key)[] extra =
        {
            ("return", Key.Enter), ("enter", Key.Enter), ("esc", Key.Escape), ("page up", Key.PageUp),
            ("page down", Key.PageDown), ("left shift", Key.LeftShift), ("right shift", Key.RightShift),
            ("left ctrl", Key.LeftControl), ("right ctrl", Key.RightControl), ("left alt", Key.LeftAlt),
            ("right alt", Key.RightAlt), ("-", Key.Minus), ("=", Key.Equals), (",", Key.Comma), (".", Key.Period),
            ("/", Key.Slash), (";", Key.Semicolon), ("'", Key.Apostrophe), ("[", Key.LeftBracket),
            ("]", Key.RightBracket), ("\\", Key.Backslash), ("`", Key.Grave), ("[enter]", Key.KeypadEnter),
            ("[+]", Key.KeypadPlus), ("[-]", Key.KeypadMinus), ("[*]", Key.KeypadMultiply), ("[/]", Key.KeypadDivide),
            ("[.]", Key.KeypadPeriod),
        };
        // The indexer overwrites, so names already present, such as "enter", do not throw as Add
        // would.
        foreach (var (n, k) in extra) d[n] = k;
        return d;
    }

    /// <summary>Finds a key by name, case-insensitive; enum names ("Alpha1", "LeftShift") work too.</summary>
    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        return name is not null && ByName.TryGetValue(name.Trim(), out key);
    }

    // Hints ask for these every frame.
    private static readonly string[] Letters = Enumerable.Range('A', 26).Select(c => ((char)c).ToString()).ToArray();
    private static readonly string[] Digits = Enumerable.Range('0', 10).Select(c => ((char)c).ToString()).ToArray();

    /// <summary>The short label shown in key hints: "E", "1", "Space".</summary>
    public static string Label(Key key) => key switch
    {
        >= Key.A and <= Key.Z => Letters[key - Key.A],
        >= Key.Alpha0 and <= Key.Alpha9 => Digits[key - Key.Alpha0],
        Key.Escape => "Esc",
        Key.KeypadEnter => "Num Enter",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.None => "",
        _ => key.ToString(),
    };
}
