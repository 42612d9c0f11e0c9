/*
 * Builds a JSON Schema for each content file and writes them to disk as indented text. All maps
 * every file name to its text, and Write saves that map into a folder. The structure grows from
 * small helpers: Num, Int, Str and their like make leaf rules, Obj, Arr and Pairs combine them,
 * and Text wraps a root object with its title and required fields. Every helper returns a new
 * node, because a JsonNode can have one parent and throws when attached to a second. The bounds
 * are typed here separately from the readers in GameContent, so change both together.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CarrotKeep.Game;

/// <summary>
/// JSON Schemas of the content files, from the names and bounds the reader checks, so an editor
/// completes fields and marks a fault while the file is written. They are checked in under
/// content/schema and each file names its own with "$schema"; <see cref="Write"/> makes them anew.
/// </summary>
public static class ContentSchema
{
    /// <summary>
    /// Relative to the content folder. PathFor puts it before the schema's name, so items.json
    /// gives schema/items.schema.json.
    /// </summary>
    public const string Folder = "schema";

    /// <summary>What a content file writes as its "$schema": the path of its schema beside it.</summary>
    public static string PathFor(string file) => $"{Folder}/{Path.GetFileNameWithoutExtension(file)}.schema.json";

    /// <summary>Every content file with the text of its schema.</summary>
    public static IReadOnlyDictionary<string, string> All() => new SortedDictionary<string, string>(StringComparer.Ordinal)
    {
        [GameContent.ItemsFile] = Text(GameContent.ItemsFile, "The item catalogue: one record a kind of item, keyed by its id.", Obj(("items", Arr(Item()))), "items"),
        [GameContent.CraftingFile] = Text(GameContent.CraftingFile, "The crafting menus: which products each tab or workshop offers, in order.",
            Obj(GameContent.CraftListNames.Select(n => (n, Arr(ItemName()))).ToArray()), GameContent.CraftListNames),
        [GameContent.SettingFile] = Text(GameContent.SettingFile, "The version players of one room must share.", Obj(("netVersion", Str(1))), "netVersion"),
        [GameContent.BuildFile] = Text(GameContent.BuildFile, "What the publisher sets: the privacy page and the two store pages.",
            Obj(("privacyPage", Page()), ("storeAndroid", Page()), ("storeApple", Page())), "privacyPage", "storeAndroid", "storeApple"),
        [GameContent.PlayerFile] = Text(GameContent.PlayerFile, "The character's starting vitals and speed, and the three kits.",
            Obj(("character", Obj(new[] { ("health", Num(1, 100000)), ("food", Num(1, 100000)), ("water", Num(1, 100000)), ("speed", Num(0, 1000)) }, "health", "food", "water", "speed")),
                ("firstKit", Pairs(ItemName(), 1)), ("returningKit", Pairs(ItemName(), 1)), ("rewardKit", Pairs(ItemName(), 1))), "character"),
        [GameContent.CreaturesFile] = Text(GameContent.CreaturesFile, "The figures of each creature template the director spawns.",
            Obj(("creatures", Obj(CreatureFigures.Templates.Select(t => (t, Obj(new[]
            {
                ("kind", Enum(System.Enum.GetNames<AIMode>())), ("hp", Num(0.1, 100000)), ("hpmax", Num(0.1, 100000)),
                ("speed", Num(0, 100)), ("atk", Num(0, 10000)), ("showHP", Bool()),
            }, "kind", "hp", "hpmax", "speed", "atk"))).ToArray(), CreatureFigures.Templates))), "creatures"),
        [GameContent.WorldFile] = Text(GameContent.WorldFile, "The world of the game scene, laid out the same on every client from its seed.", World(),
            "seed", "mapSize", "ground", "clearings", "trees", "rocks", "carrotPatch", "decor", "maxzom", "monsterSpawns", "playerSpawn", "sun", "sky"),
    };

    /// <summary>Writes every schema into <paramref name="directory"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string directory)
    {
        // Does nothing when the folder is there already, so a repeated run works.
        Directory.CreateDirectory(directory);
        var written = new List<string>();
        // All returns a map sorted by ordinal name, so the files are written and listed in the
        // same order on every run.
        foreach (var (file, text) in All())
        {
            // PathFor starts with the schema folder, but the directory given here is already the
            // target. Only the file name is kept, or the files would land one folder too deep.
            var path = Path.Combine(directory, Path.GetFileName(PathFor(file)));
            // Replaces an existing schema completely, so edits made by hand in the written file
            // are lost.
            File.WriteAllText(path, text);
            written.Add(path);
        }
        return written;
    }

    /// <summary>
    /// Turns a root object into the whole document. The heading keys go in first so that they stand
    /// at the top of the text, then the root's own keys are moved in after them.
    /// </summary>
    private static string Text(string file, string title, JsonObject root, params string[] required)
    {
        var schema = new JsonObject
        {
            ["$schema"] = "https://json-schema.org/draft/2020-12/schema",
            ["title"] = file,
            ["description"] = title,
        };
        // ToList takes a copy first, because removing keys while enumerating the live object would
        // throw. Each value is removed from the root before it is assigned, since a node that
        // still has a parent cannot be given another.
        foreach (var (k, v) in root.ToList())
        {
            root.Remove(k);
            schema[k] = v;
        }
        ((JsonObject)schema["properties"]!)["$schema"] = Str(0);
        // The roots passed in come from the Obj overload without required names, so the top
        // level's required list is added here. An empty list is left out altogether.
        if (required.Length > 0) schema["required"] = new JsonArray(required.Select(r => (JsonNode)r).ToArray());
        return schema.ToJsonString(Indented) + "\n";
    }

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Schema of one item record. Only "id" is required, because a record with a "parent" may take
    /// the other fields from it; GameContent checks the name after that merge. A new field must
    /// also go into GameContent.ItemFields, or the reader reports it as unknown.
    /// </summary>
    private static JsonObject Item()
    {
        // Only "look" is required of a hand. That "box" belongs to the Swing kind, and that Eat
        // goes with mode Food, is not expressed here; GameContent.ReadHand checks both.
        var held = new[]
        {
            ("kind", Enum(System.Enum.GetNames<HandKind>())), ("look", Look(HeldTemplates.LookNames)),
            ("box", Obj(new[] { ("at", Vec3(-5, 5)), ("size", Vec3(0.01, 5)) }, "at", "size")),
            ("reload", Num(0.05, 60)), ("delay", Num(0, 60)),
        };
        return Obj(new[]
        {
            ("id", ItemName()), ("parent", ItemName()), ("name", Str(1)), ("detail", Str(0)),
            ("mode", Enum(System.Enum.GetNames<ItemMode>())), ("anim", Enum(System.Enum.GetNames<ItemAnim>())),
            ("value", Int(1, int.MaxValue)),
            ("att", Pairs(Enum(System.Enum.GetNames<ItemAtt>().Where(n => n != nameof(ItemAtt.None))), int.MinValue)),
            ("craft", Pairs(ItemName(), 1)),
            ("picture", Obj(new[] { ("kind", Enum(ItemPainter.Kinds.Order(StringComparer.Ordinal))), ("color", Colour()), ("accent", Colour()) }, "kind", "color")),
            ("obj", Str(1)),
            ("hand", Obj(held, "look")),
            ("piece", Obj(new[] { ("health", Num(1, 100000)), ("damage", Num(0, 100000)), ("look", Look(PieceTemplates.LookNames)) }, "health", "look")),
        }, "id");
    }

    /// <summary>A look: the name of one built into the game, or a list of parts.</summary>
    private static JsonObject Look(IEnumerable<string> names) => new()
    {
        ["oneOf"] = new JsonArray(Enum(names), new JsonObject
        {
            ["type"] = "array",
            ["minItems"] = 1,
            ["maxItems"] = ContentLimits.MaxListItems,
            ["items"] = Obj(new[]
            {
                ("kind", Enum(System.Enum.GetNames<PartKind>())), ("at", Vec3(-50, 50)),
                ("size", new JsonObject { ["oneOf"] = new JsonArray(Num(0.01, 50), Vec3(0.01, 50)) }),
                ("color", Colour()), ("turn", Vec3(-360, 360)), ("solid", Bool()),
                ("intensity", Num(0, 8)), ("range", Num(0.1, 100)), ("tag", Enum(PieceTemplates.AreaTags)),
            }, "kind", "at"),
        }),
    };

    /// <summary>
    /// Schema of the world file. The groups built without required names, such as "trees" or "sun",
    /// may leave out any of their fields, while a clearing, a spawn point or a drop must give its
    /// coordinates.
    /// </summary>
    private static JsonObject World()
    {
        // Every axis named is also required. Height "y" runs from 0 to 200 and the other axes from
        // -5000 to 5000, so Point("x", "z") is a spot on the ground without a height.
        JsonObject Point(params string[] axes) => Obj(axes.Select(a => (a, a == "y" ? Num(0, 200) : Num(-5000, 5000))).ToArray(), axes);
        // The drops at the end pass their own list limit, SceneViewIds.MaxDrops, in place of the
        // general limit that the other lists get from Arr.
        return Obj(
            ("seed", Int(int.MinValue, int.MaxValue)),
            ("mapSize", Obj(new[] { ("x", Num(10, 5000)), ("y", Num(10, 5000)) }, "x", "y")),
            ("ground", Obj(new[]
            {
                ("halfSize", Num(10, 5000)), ("cellSize", Num(1, 100)), ("baseHeight", Num(0, 150)), ("relief", Num(0, 100)),
                ("reliefScale", Num(1, 5000)), ("rimHeight", Num(0, 500)), ("rimWidth", Num(0, 1000)),
                ("grass", Colour()), ("grassLight", Colour()), ("dryGrass", Colour()), ("soil", Colour()), ("rim", Colour()),
            })),
            ("clearings", Arr(Obj(new[] { ("x", Num(-5000, 5000)), ("z", Num(-5000, 5000)), ("radius", Num(0, 1000)) }, "x", "z", "radius"))),
            ("trees", Obj(new[]
            {
                ("count", Int(0, 20000)), ("minSpacing", Num(0, 100)), ("pineShare", Num(0, 1)),
                ("minScale", Num(0.1, 10)), ("maxScale", Num(0.1, 10)), ("groveScale", Num(1, 5000)),
            })),
            ("rocks", Obj(new[] { ("count", Int(0, 20000)), ("minSpacing", Num(0, 100)), ("oreShare", Num(0, 1)), ("minScale", Num(0.1, 10)), ("maxScale", Num(0.1, 10)) })),
            ("carrotPatch", Obj(new[] { ("x", Num(-5000, 5000)), ("z", Num(-5000, 5000)), ("carrots", Int(1, 100)), ("radius", Num(0.5, 100)) })),
            ("decor", Obj(new[] { ("bushes", Int(0, 20000)), ("flowers", Int(0, 20000)) })),
            ("maxzom", Int(0, 500)),
            ("monsterSpawns", Arr(Point("x", "z"))),
            ("playerSpawn", Point("x", "y", "z")),
            ("sun", Obj(new[] { ("pitch", Num(1, 90)), ("yaw", Num(-360, 360)), ("intensity", Num(0, 8)), ("color", Colour()) })),
            ("sky", Obj(new[]
            {
                ("atmosphereThickness", Num(0, 5)), ("ambientIntensity", Num(0, 8)), ("reflectionIntensity", Num(0, 8)),
                ("ambient", Colour()), ("fog", Colour()), ("fogStart", Num(0, 100000)), ("fogEnd", Num(0, 100000)),
            })),
            ("drops", Arr(Obj(new[]
            {
                ("item", ItemName()), ("count", Int(1, 100000)), ("pickupOnCollide", Bool()), ("x", Num(-5000, 5000)), ("z", Num(-5000, 5000)),
            }, "item", "count", "x", "z"), SceneViewIds.MaxDrops)));
    }

    /// <summary>
    /// The empty array must be passed explicitly. With the properties alone the call would bind to
    /// this same overload and recurse without end.
    /// </summary>
    private static JsonObject Obj(params (string Name, JsonObject Schema)[] properties) => Obj(properties, Array.Empty<string>());

    /// <summary>
    /// The names in "required" are not compared with the properties, so a misspelled one would
    /// demand a field that "additionalProperties" then forbids.
    /// </summary>
    private static JsonObject Obj((string Name, JsonObject Schema)[] properties, params string[] required)
    {
        var props = new JsonObject();
        // Assigning by key means a name given twice keeps its last schema and raises no error.
        foreach (var (name, schema) in properties) props[name] = schema;
        // Closing the object to other names is what lets an editor mark a misspelled field. It is
        // also why Text has to add "$schema" to the root's properties.
        var o = new JsonObject { ["type"] = "object", ["properties"] = props, ["additionalProperties"] = false };
        if (required.Length > 0) o["required"] = new JsonArray(required.Select(r => (JsonNode)r).ToArray());
        return o;
    }

    /// <summary>
    /// An empty list is valid, since only the upper length is set.
    /// </summary>
    private static JsonObject Arr(JsonNode items, int max = ContentLimits.MaxListItems) => new() { ["type"] = "array", ["items"] = items, ["maxItems"] = max };

    /// <summary>[name, whole number] pairs, the number at least <paramref name="min"/>.</summary>
    private static JsonObject Pairs(JsonNode name, int min) => Arr(new JsonObject
    {
        ["type"] = "array",
        ["prefixItems"] = new JsonArray(name, Int(min, int.MaxValue)),
        ["items"] = false,
        ["minItems"] = 2,
    });

    /// <summary>
    /// Both bounds are inclusive: Num(0, 1) accepts 0 and 1 themselves.
    /// </summary>
    private static JsonObject Num(double min, double max) => new() { ["type"] = "number", ["minimum"] = min, ["maximum"] = max };
    /// <summary>
    /// The parameters are long, so both ends of the int range can be passed as they are.
    /// </summary>
    private static JsonObject Int(long min, long max) => new() { ["type"] = "integer", ["minimum"] = min, ["maximum"] = max };
    /// <summary>
    /// A minimum of 1 refuses the empty string, while 0 accepts any string.
    /// </summary>
    private static JsonObject Str(int minLength) => new() { ["type"] = "string", ["minLength"] = minLength };
    private static JsonObject Bool() => new() { ["type"] = "boolean" };
    /// <summary>
    /// The names are matched exactly, including case.
    /// </summary>
    private static JsonObject Enum(IEnumerable<string> names) => new() { ["enum"] = new JsonArray(names.Select(n => (JsonNode)n).ToArray()) };
    /// <summary>
    /// A "#" with six or eight hex digits, so "#1a2b3c" passes and the short form "#abc" does not.
    /// </summary>
    private static JsonObject Colour() => new() { ["type"] = "string", ["pattern"] = "^#([0-9a-fA-F]{6}|[0-9a-fA-F]{8})$" };
    /// <summary>
    /// Tests only how the address begins; GameContent.ReadBuild goes further and parses it as an
    /// absolute address.
    /// </summary>
    private static JsonObject Page() => new() { ["type"] = "string", ["pattern"] = "^https?://" };
    /// <summary>
    /// Exactly three numbers, each within the same bounds.
    /// </summary>
    private static JsonObject Vec3(double min, double max) => new() { ["type"] = "array", ["items"] = Num(min, max), ["minItems"] = 3, ["maxItems"] = 3 };

    /// <summary>
    /// A letter or underscore, then at most 63 letters, digits or underscores, which makes 64
    /// characters the longest id. The pattern checks the form only; whether the item has a record
    /// is found out by GameContent.CheckReferences.
    /// </summary>
    private static JsonObject ItemName() => new()
    {
        ["type"] = "string",
        ["pattern"] = "^[A-Za-z_][A-Za-z0-9_]{0,63}$",
        ["description"] = "an item's id: a record of items.json",
    };
}
