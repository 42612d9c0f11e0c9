using System.Text.Json;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The designers' data under content/: item records, crafting menu lists and the game
/// settings. Every fault is reported with the file and the field; a faulty entry is left out
/// and the rest loads, so a broken file never stops the game.
/// </summary>
public sealed class GameContent
{
    public const string ItemsFile = "items.json";
    public const string CraftingFile = "crafting.json";
    public const string SettingFile = "game_setting.json";
    public const string BuildFile = "build.json";

    public static readonly string[] CraftListNames =
        { "craft_home", "craft_tool", "craft_trap", "craft_etc", "craft_food", "craft_miner" };

    private readonly List<ItemDefinition> _items = new();
    private readonly Dictionary<string, List<ItemID>> _lists = new(StringComparer.Ordinal);
    private readonly List<string> _errors = new();

    private GameContent(string directory) => Directory = directory;

    /// <summary>The folder copied next to the game's binaries.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public string Directory { get; }
    public string NetVersion { get; private set; } = "";

    /// <summary>The advertising partner's privacy page, opened from the consent screen.</summary>
    public string PrivacyPage { get; private set; } = "";

    /// <summary>The game's page in Google's Android store and in Apple's app store.</summary>
    public string StoreAndroid { get; private set; } = "";
    public string StoreApple { get; private set; } = "";
    public IReadOnlyList<ItemDefinition> Items => _items;
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>The products of a crafting menu list, empty when the list is missing.</summary>
    public IReadOnlyList<ItemID> List(string name) => _lists.TryGetValue(name, out var l) ? l : Array.Empty<ItemID>();

    public ItemDefinition? Find(ItemID id) => _items.LastOrDefault(i => i.Id == id);

    public static GameContent Load(string? directory = null)
    {
        var content = new GameContent(directory ?? DefaultDirectory);
        content.ReadItems();
        content.ReadLists();
        content.ReadSetting();
        content.ReadBuild();
        content.CheckReferences();
        return content;
    }

    /// <summary>Loads and writes every fault to the log.</summary>
    public static GameContent Load(Log log, string? directory = null)
    {
        var content = Load(directory);
        foreach (var e in content.Errors) log.Error("content: " + e);
        log.Info($"content: {content.Items.Count} items from {content.Directory}");
        return content;
    }

    // ---- files ----

    private JsonElement? Open(string file)
    {
        var path = Path.Combine(Directory, file);
        if (!File.Exists(path))
        {
            _errors.Add($"{file}: file not found (looked for {Path.GetFullPath(path)})");
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                _errors.Add($"{file}: the file must hold one JSON object");
                return null;
            }
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            _errors.Add($"{file}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}");
            return null;
        }
        catch (IOException e)
        {
            _errors.Add($"{file}: cannot be read: {e.Message}");
            return null;
        }
    }

    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return i < 0 ? m : m[..(i + 1)];
    }

    private void ReadItems()
    {
        if (Open(ItemsFile) is not { } root) return;
        if (!root.TryGetProperty("items", out var items) || items.ValueKind != JsonValueKind.Array)
        {
            _errors.Add($"{ItemsFile}: items: a list of item records is needed");
            return;
        }
        int index = 0;
        foreach (var e in items.EnumerateArray())
        {
            var where = $"{ItemsFile}: items[{index++}]";
            var def = ReadItem(e, where);
            if (def is null) continue;
            if (_items.Any(i => i.Id == def.Id))
            {
                _errors.Add($"{where}.id: \"{def.Id}\" already has a record; this one is left out");
                continue;
            }
            if (_items.FirstOrDefault(i => string.Equals(i.Obj, def.Obj, StringComparison.OrdinalIgnoreCase)) is { } same)
            {
                _errors.Add($"{where}.obj: \"{def.Obj}\" is already the world object of {same.Id}; this one is left out");
                continue;
            }
            _items.Add(def);
        }
    }

    private ItemDefinition? ReadItem(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            _errors.Add($"{where}: an item record must be an object");
            return null;
        }
        int before = _errors.Count;
        var idText = Str(e, "id", where, required: true);
        ItemID id = ItemID.None;
        if (idText is not null && (!Item_Type.TryParseName(idText, out id) || id == ItemID.None))
            _errors.Add($"{where}.id: \"{idText}\" is not an item identifier");
        var name = Str(e, "name", where, required: true);
        if (name is { Length: 0 }) _errors.Add($"{where}.name: a name players can read is needed");
        var detail = Str(e, "detail", where, required: false) ?? "";
        var mode = EnumField(e, "mode", where, ItemMode.None);
        var anim = EnumField(e, "anim", where, ItemAnim.None);
        int value = 1;
        if (e.TryGetProperty("value", out var v))
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out value) || value < 1)
                _errors.Add($"{where}.value: a whole number of at least 1 is needed (how many one crafting yields)");
        }
        var att = Pairs(e, "att", where, (text, at) =>
            Enum.TryParse(text, false, out ItemAtt a) && Enum.IsDefined(a) && a != ItemAtt.None && a.ToString() == text
                ? a : Fail<ItemAtt>($"{at}: \"{text}\" is not an attribute name ({string.Join(", ", Enum.GetNames<ItemAtt>().Skip(1))})"),
            allowNegative: true);
        var craft = Pairs(e, "craft", where, (text, at) =>
            Item_Type.TryParseName(text, out var i) && i != ItemID.None ? i : Fail<ItemID>($"{at}: \"{text}\" is not an item identifier"),
            allowNegative: false);
        var picture = ReadPicture(e, where);
        var obj = Str(e, "obj", where, required: false) ?? idText ?? "";
        if (obj.Length == 0 || obj.Contains('/') || obj.Contains("(Clone)", StringComparison.Ordinal))
            _errors.Add($"{where}.obj: \"{obj}\" cannot name a world object (no \"/\" and no \"(Clone)\")");
        if (_errors.Count > before || picture is null || name is null) return null;
        return new ItemDefinition
        {
            Id = id,
            Name = name,
            Detail = detail,
            Mode = mode,
            Anim = anim,
            Value = value,
            Attributes = att,
            Recipe = craft,
            Picture = picture,
            Obj = obj,
            Origin = where,
        };
    }

    private T Fail<T>(string message) where T : struct
    {
        _errors.Add(message);
        return default;
    }

    private string? Str(JsonElement e, string field, string where, bool required)
    {
        if (!e.TryGetProperty(field, out var v))
        {
            if (required) _errors.Add($"{where}.{field}: missing");
            return null;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            _errors.Add($"{where}.{field}: text is needed");
            return null;
        }
        return v.GetString();
    }

    private T EnumField<T>(JsonElement e, string field, string where, T fallback) where T : struct, Enum
    {
        var text = Str(e, field, where, required: true);
        if (text is null) return fallback;
        if (Enum.TryParse(text, false, out T value) && Enum.IsDefined(value) && Enum.GetNames<T>().Contains(text, StringComparer.Ordinal))
            return value;
        _errors.Add($"{where}.{field}: \"{text}\" is not one of {string.Join(", ", Enum.GetNames<T>())}");
        return fallback;
    }

    private List<(T, int)> Pairs<T>(JsonElement e, string field, string where, Func<string, string, T> name, bool allowNegative)
    {
        var list = new List<(T, int)>();
        if (!e.TryGetProperty(field, out var arr)) return list;
        if (arr.ValueKind != JsonValueKind.Array)
        {
            _errors.Add($"{where}.{field}: a list of [name, number] pairs is needed");
            return list;
        }
        int i = 0;
        foreach (var pair in arr.EnumerateArray())
        {
            var at = $"{where}.{field}[{i++}]";
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2
                || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.Number
                || !pair[1].TryGetInt32(out int n))
            {
                _errors.Add($"{at}: a pair [name, whole number] is needed");
                continue;
            }
            if (!allowNegative && n < 1)
            {
                _errors.Add($"{at}: the count must be at least 1");
                continue;
            }
            list.Add((name(pair[0].GetString()!, at), n));
        }
        return list;
    }

    private PictureSpec? ReadPicture(JsonElement e, string where)
    {
        if (!e.TryGetProperty("picture", out var p) || p.ValueKind != JsonValueKind.Object)
        {
            _errors.Add($"{where}.picture: missing (an object with \"kind\" and \"color\")");
            return null;
        }
        var kind = Str(p, "kind", where + ".picture", required: true);
        if (kind is not null && !ItemPainter.IsKind(kind))
        {
            _errors.Add($"{where}.picture.kind: \"{kind}\" is not a picture kind ({string.Join(", ", ItemPainter.Kinds)})");
            kind = null;
        }
        var color = Colour(p, "color", where + ".picture", required: true);
        var accent = Colour(p, "accent", where + ".picture", required: false);
        return kind is null || color is null ? null : new PictureSpec(kind, color.Value, accent);
    }

    private Color? Colour(JsonElement e, string field, string where, bool required)
    {
        var text = Str(e, field, where, required);
        if (text is null) return null;
        if (ItemPainter.TryHex(text, out var c)) return c;
        _errors.Add($"{where}.{field}: \"{text}\" is not a colour like \"#a0b0c0\"");
        return null;
    }

    private void ReadLists()
    {
        if (Open(CraftingFile) is not { } root) return;
        foreach (var listName in CraftListNames)
        {
            var list = new List<ItemID>();
            _lists[listName] = list;
            if (!root.TryGetProperty(listName, out var arr))
            {
                _errors.Add($"{CraftingFile}: {listName}: missing");
                continue;
            }
            if (arr.ValueKind != JsonValueKind.Array)
            {
                _errors.Add($"{CraftingFile}: {listName}: a list of item identifiers is needed");
                continue;
            }
            int i = 0;
            foreach (var v in arr.EnumerateArray())
            {
                var at = $"{CraftingFile}: {listName}[{i++}]";
                if (v.ValueKind == JsonValueKind.String && Item_Type.TryParseName(v.GetString(), out var id) && id != ItemID.None)
                    list.Add(id);
                else
                    _errors.Add($"{at}: {v.GetRawText()} is not an item identifier");
            }
        }
        foreach (var p in root.EnumerateObject())
            if (!CraftListNames.Contains(p.Name))
                _errors.Add($"{CraftingFile}: {p.Name}: not a crafting list ({string.Join(", ", CraftListNames)})");
    }

    private void ReadSetting()
    {
        if (Open(SettingFile) is not { } root) return;
        var v = Str(root, "netVersion", SettingFile, required: true);
        if (v is { Length: 0 }) _errors.Add($"{SettingFile}.netVersion: must not be empty");
        NetVersion = v ?? "";
    }

    private void ReadBuild()
    {
        if (Open(BuildFile) is not { } root) return;
        string Page(string field)
        {
            var v = Str(root, field, BuildFile, required: true);
            if (v is null) return "";
            if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            {
                _errors.Add($"{BuildFile}.{field}: \"{v}\" is not an http or https address");
                return "";
            }
            return v;
        }
        PrivacyPage = Page("privacyPage");
        StoreAndroid = Page("storeAndroid");
        StoreApple = Page("storeApple");
    }

    /// <summary>Every recipe and list names an item that has a record, and every item has one.</summary>
    private void CheckReferences()
    {
        var known = _items.Select(i => i.Id).ToHashSet();
        foreach (var def in _items)
            for (int i = 0; i < def.Recipe.Count; i++)
                if (!known.Contains(def.Recipe[i].Id))
                    _errors.Add($"{def.Origin}.craft[{i}]: \"{def.Recipe[i].Id}\" has no item record");
        foreach (var (name, list) in _lists)
            for (int i = 0; i < list.Count; i++)
                if (!known.Contains(list[i]))
                    _errors.Add($"{CraftingFile}: {name}[{i}]: \"{list[i]}\" has no item record");
        if (_items.Count > 0)
            foreach (var id in Enum.GetValues<ItemID>())
                if (id != ItemID.None && !known.Contains(id))
                    _errors.Add($"{ItemsFile}: items: \"{id}\" has no record");
    }
}
