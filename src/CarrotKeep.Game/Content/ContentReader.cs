using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// What went wrong while reading the content, one line per fault, each starting with the file
/// and the field ("items.json: items[3].mode: ..."). Reading goes on after a fault: the caller
/// of an entry decides whether it is left out or replaced by its built-in value.
/// </summary>
public sealed class ContentFaults
{
    private readonly List<string> _lines = new();

    public IReadOnlyList<string> Lines => _lines;
    public int Count => _lines.Count;

    public void Add(string line) => _lines.Add(line);

    /// <summary>Reads one entry; null when reading it reported a fault, so the entry is left out.</summary>
    public T? Entry<T>(Func<T?> read) where T : class
    {
        int before = _lines.Count;
        var value = read();
        return _lines.Count > before ? null : value;
    }

    /// <summary>Reads one entry; when it reported a fault, each of its lines says so and <paramref name="builtIn"/> is used.</summary>
    public T EntryOr<T>(Func<T?> read, Func<T> builtIn, string replacedBy) where T : class
    {
        int before = _lines.Count;
        var value = read();
        if (_lines.Count == before && value is not null) return value;
        Note(before, replacedBy + " is used");
        return builtIn();
    }

    /// <summary>Ends every line reported since <paramref name="from"/> with "; " and the note (what became of the entry).</summary>
    public void Note(int from, string note)
    {
        for (int i = from; i < _lines.Count; i++) _lines[i] += "; " + note;
    }
}

/// <summary>The bounds of content, so a file that passes every other check still cannot exhaust the machine.</summary>
public static class ContentLimits
{
    /// <summary>Bytes of one content file at most (the shipped ones are a few kilobytes).</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>Entries of one list at most; the rest are not read.</summary>
    public const int MaxListItems = 1024;

    /// <summary>Cells along one side of a grid (the ground's) at most.</summary>
    public const int MaxGridCellsPerSide = 512;
}

/// <summary>
/// The one way content files are opened: from the content folder, or from the copy built into
/// the game when the folder's file is missing or is no JSON object. Every size or count limit
/// on content belongs here and in <see cref="ContentNode"/>.
/// </summary>
public static class ContentFiles
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The file's root object, or the built-in copy's after reporting why the file was not used.</summary>
    public static ContentNode Open(string directory, string file, ContentFaults faults)
    {
        if (!Directory.Exists(directory)) return BuiltIn(file);
        var path = Path.Combine(directory, file);
        string? problem = null;
        string text = "";
        if (!File.Exists(path))
        {
            problem = $"{file}: file not found (looked for {Path.GetFullPath(path)})";
        }
        else
        {
            try
            {
                long length = new FileInfo(path).Length;
                if (length > ContentLimits.MaxFileBytes)
                    problem = $"{file}: {length} bytes, more than the {ContentLimits.MaxFileBytes} a content file may have";
                else if (!TryDecode(File.ReadAllBytes(path), out text, out int badByte))
                    problem = $"{file}: not valid UTF-8 (byte {badByte})";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"{file}: cannot be read: {e.Message}";
            }
        }
        if (problem is null && Parse(text, file, out problem) is { } root)
        {
            ReportRepeatedKeys(root, faults);
            return root;
        }
        faults.Add(problem + "; the built-in copy is used");
        return BuiltIn(file);
    }

    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The text of UTF-8 bytes (a leading byte order mark left out); false with the first bad byte.</summary>
    private static bool TryDecode(byte[] bytes, out string text, out int badByte)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            text = StrictUtf8.GetString(bytes, start, bytes.Length - start);
            badByte = -1;
            return true;
        }
        catch (System.Text.DecoderFallbackException e)
        {
            text = "";
            badByte = start + Math.Max(0, e.Index);
            return false;
        }
    }

    /// <summary>A key written twice in one object is reported: only the last one counts, which a writer rarely means.</summary>
    public static void ReportRepeatedKeys(ContentNode node, ContentFaults faults)
    {
        var e = node.Element;
        if (e.ValueKind == JsonValueKind.Object)
        {
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var told = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                if (!seen.Add(p.Name) && told.Add(p.Name)) node.Fault(faults, p.Name, "written more than once in one object; the last one is used");
                ReportRepeatedKeys(new ContentNode(node.File, node.PathOf(p.Name), p.Value), faults);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (i >= ContentLimits.MaxListItems) break;
                ReportRepeatedKeys(new ContentNode(node.File, $"{node.Path}[{i++}]", item), faults);
            }
        }
    }

    /// <summary>The root object of <paramref name="json"/>, or null with the fault that stops it.</summary>
    public static ContentNode? Parse(string json, string file, out string? fault)
    {
        fault = null;
        try
        {
            using var doc = JsonDocument.Parse(json, Lenient);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return new ContentNode(file, "", doc.RootElement.Clone());
            fault = $"{file}: the file must hold one JSON object";
        }
        catch (JsonException e)
        {
            fault = $"{file}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}";
        }
        return null;
    }

    /// <summary>The copy of a content file built into the game (every file under content/ is).</summary>
    public static ContentNode BuiltIn(string file)
    {
        using var stream = typeof(ContentFiles).Assembly.GetManifestResourceStream("CarrotKeep.Game.content." + file)
                           ?? throw new InvalidOperationException($"The built-in {file} is missing from the game.");
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), file + " (built in)", out var fault)
               ?? throw new InvalidOperationException($"The built-in {file} is broken: {fault}");
    }

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return i < 0 ? m : m[..(i + 1)];
    }
}

/// <summary>
/// One JSON value of a content file with the path that leads to it. Every read checks the kind
/// and range of the value and reports a fault naming file and field; a faulty read returns a
/// plain default so reading can go on and find the other faults.
/// </summary>
public readonly struct ContentNode
{
    public ContentNode(string file, string path, JsonElement element)
    {
        File = file;
        Path = path;
        Element = element;
    }

    public string File { get; }
    public string Path { get; }
    public JsonElement Element { get; }

    public bool IsObject => Element.ValueKind == JsonValueKind.Object;

    public string PathOf(string field) => Path.Length == 0 ? field : Path + "." + field;

    /// <summary>"file: path.field: problem".</summary>
    public void Fault(ContentFaults faults, string field, string problem)
    {
        var at = field.Length == 0 ? Path : PathOf(field);
        faults.Add(at.Length == 0 ? $"{File}: {problem}" : $"{File}: {at}: {problem}");
    }

    public bool Has(string field) => IsObject && Element.TryGetProperty(field, out _);

    /// <summary>The field's value; a missing required field is a fault.</summary>
    public ContentNode? Field(string field, ContentFaults faults, bool required = true)
    {
        if (IsObject && Element.TryGetProperty(field, out var v)) return new ContentNode(File, PathOf(field), v);
        if (required) Fault(faults, field, "missing");
        return null;
    }

    /// <summary>This value must be an object.</summary>
    public bool ExpectObject(ContentFaults faults)
    {
        if (IsObject) return true;
        Fault(faults, "", $"must be an object, not {Describe(Element)}");
        return false;
    }

    public ContentNode Obj(string field, ContentFaults faults)
    {
        var v = Field(field, faults);
        if (v is { } n && n.ExpectObject(faults)) return n;
        return new ContentNode(File, PathOf(field), Empty);
    }

    /// <summary>The elements of a list field, each with its path ("field[2]"); nothing when it is missing or no list.</summary>
    public IReadOnlyList<ContentNode> List(string field, ContentFaults faults, bool required = true)
    {
        if (Field(field, faults, required) is not { } v) return Array.Empty<ContentNode>();
        return v.Items(faults);
    }

    /// <summary>The elements of this list value.</summary>
    public IReadOnlyList<ContentNode> Items(ContentFaults faults)
    {
        if (Element.ValueKind != JsonValueKind.Array)
        {
            Fault(faults, "", $"must be a list, not {Describe(Element)}");
            return Array.Empty<ContentNode>();
        }
        int count = Element.GetArrayLength();
        if (count > ContentLimits.MaxListItems)
            Fault(faults, "", $"{count} entries, more than the {ContentLimits.MaxListItems} a list may hold; only the first {ContentLimits.MaxListItems} are read");
        var list = new List<ContentNode>(Math.Min(count, ContentLimits.MaxListItems));
        int i = 0;
        foreach (var e in Element.EnumerateArray())
        {
            if (i >= ContentLimits.MaxListItems) break;
            list.Add(new ContentNode(File, $"{Path}[{i++}]", e));
        }
        return list;
    }

    public string? Text(string field, ContentFaults faults, bool required = true) => Field(field, faults, required)?.AsText(faults);

    public string? AsText(ContentFaults faults)
    {
        if (Element.ValueKind == JsonValueKind.String) return Element.GetString();
        Fault(faults, "", $"must be a text, not {Describe(Element)}");
        return null;
    }

    public int Int(string field, int min, int max, ContentFaults faults, int fallback = 0, bool required = true) =>
        Field(field, faults, required) is { } v ? v.AsInt(min, max, faults) : fallback;

    public int AsInt(int min, int max, ContentFaults faults)
    {
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetInt32(out var i))
        {
            Fault(faults, "", $"must be a whole number, not {Describe(Element)}");
            return 0;
        }
        if (i < min || i > max)
        {
            Fault(faults, "", $"must be from {min} to {max} (is {i})");
            return 0;
        }
        return i;
    }

    public float Float(string field, float min, float max, ContentFaults faults, float fallback = 0f, bool required = true) =>
        Field(field, faults, required) is { } v ? v.AsFloat(min, max, faults) : fallback;

    public float AsFloat(float min, float max, ContentFaults faults)
    {
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetDouble(out var d) || !double.IsFinite(d))
        {
            Fault(faults, "", $"must be a number, not {Describe(Element)}");
            return 0f;
        }
        if (d < min || d > max)
        {
            Fault(faults, "", $"must be from {Num(min)} to {Num(max)} (is {d.ToString(CultureInfo.InvariantCulture)})");
            return 0f;
        }
        return (float)d;
    }

    /// <summary>A point or size written [x, y, z], each within the range.</summary>
    public Vector3 Vec3(string field, float min, float max, ContentFaults faults, Vector3 fallback = default, bool required = true)
    {
        if (Field(field, faults, required) is not { } v) return fallback;
        if (v.Element.ValueKind != JsonValueKind.Array || v.Element.GetArrayLength() != 3)
        {
            v.Fault(faults, "", $"must be three numbers [x, y, z], not {Describe(v.Element)}");
            return fallback;
        }
        var xyz = v.Items(faults);
        return new Vector3(xyz[0].AsFloat(min, max, faults), xyz[1].AsFloat(min, max, faults), xyz[2].AsFloat(min, max, faults));
    }

    public bool Bool(string field, ContentFaults faults, bool fallback = false)
    {
        if (Field(field, faults, required: false) is not { } v) return fallback;
        if (v.Element.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.Element.GetBoolean();
        v.Fault(faults, "", $"must be true or false, not {Describe(v.Element)}");
        return fallback;
    }

    public Color? Colour(string field, ContentFaults faults, bool required = true) => Text(field, faults, required) is { } text
        ? ParseColour(text, PathOf(field), faults)
        : null;

    private Color? ParseColour(string text, string at, ContentFaults faults)
    {
        if (TryColour(text, out var c)) return c;
        faults.Add($"{File}: {at}: \"{text}\" is not a colour like \"#a0b0c0\"");
        return null;
    }

    /// <summary>The one colour notation of the content: "#rrggbb", or "#rrggbbaa" with opacity.</summary>
    public static bool TryColour(string? text, out Color color)
    {
        color = Color.White;
        if (text is null || text.Length is not (7 or 9) || text[0] != '#') return false;
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        if (text.Length == 7) v = (v << 8) | 0xff;
        color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>A name from a fixed set (an enumeration's names, letter for letter).</summary>
    public T Enum<T>(string field, ContentFaults faults, T fallback, bool required = true) where T : struct, Enum
    {
        var text = Text(field, faults, required);
        if (text is null) return fallback;
        if (System.Enum.GetNames<T>().Contains(text, StringComparer.Ordinal)) return System.Enum.Parse<T>(text);
        faults.Add($"{File}: {PathOf(field)}: \"{text}\" is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
        return fallback;
    }

    /// <summary>A name from <paramref name="names"/>, for look and picture names.</summary>
    public string? Name(string field, IReadOnlyCollection<string> names, string what, ContentFaults faults, bool required = true)
    {
        var text = Text(field, faults, required);
        if (text is null || names.Contains(text)) return text;
        faults.Add($"{File}: {PathOf(field)}: \"{text}\" is not {what} ({string.Join(", ", names)})");
        return null;
    }

    /// <summary>An item identifier written by name; <c>None</c> is no item.</summary>
    public ItemID AsItem(ContentFaults faults)
    {
        if (Element.ValueKind == JsonValueKind.String && Item_Type.TryParseName(Element.GetString(), out var id) && id != ItemID.None)
            return id;
        var shown = Element.ValueKind == JsonValueKind.String ? $"\"{Element.GetString()}\"" : Element.GetRawText();
        Fault(faults, "", $"{shown} is not an item identifier");
        return ItemID.None;
    }

    /// <summary>A list of [name, whole number] pairs, the name read by <paramref name="name"/>.</summary>
    public List<(T, int)> Pairs<T>(string field, Func<ContentNode, T> name, int min, ContentFaults faults)
    {
        var list = new List<(T, int)>();
        if (Field(field, faults, required: false) is not { } v) return list;
        if (v.Element.ValueKind != JsonValueKind.Array)
        {
            v.Fault(faults, "", "a list of [name, number] pairs is needed");
            return list;
        }
        foreach (var pair in v.Items(faults))
        {
            var e = pair.Element;
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2
                || e[0].ValueKind != JsonValueKind.String || e[1].ValueKind != JsonValueKind.Number || !e[1].TryGetInt32(out int n))
            {
                pair.Fault(faults, "", "a pair [name, whole number] is needed");
                continue;
            }
            if (n < min)
            {
                pair.Fault(faults, "", $"the count must be at least {min}");
                continue;
            }
            list.Add((name(new ContentNode(File, pair.Path, e[0])), n));
        }
        return list;
    }

    /// <summary>Fields this object may hold; any other is reported, so a misspelt field never goes unseen.</summary>
    public void OnlyFields(ContentFaults faults, params string[] known)
    {
        if (!IsObject) return;
        foreach (var p in Element.EnumerateObject())
            // A file's root may name its schema for the editor.
            if (!known.Contains(p.Name, StringComparer.Ordinal) && !(Path.Length == 0 && p.Name == "$schema"))
                Fault(faults, p.Name, $"not a field here ({string.Join(", ", known)})");
    }

    private static readonly JsonElement Empty = JsonDocument.Parse("{}").RootElement.Clone();

    public static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"a text \"{e.GetString()}\"",
        JsonValueKind.Number => "a number " + e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
