/*
 * Builds a WorldLayout straight from JSON text and stops at the first problem, thrown as a
 * WorldLayoutException that names the file and the field. LoadOrBuiltIn calls Load, which reads
 * the file and hands its text to Parse; BuiltIn hands Parse the embedded copy. Parse walks the
 * document through Fields, a view of one JSON object that knows its own path, and then lets Check
 * test the rules between fields. Drops are not read on this route, so the layout returned has an
 * empty list of them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>A layout file that cannot be used, with the file and the field at fault in its message.</summary>
public sealed class WorldLayoutException : Exception
{
    /// <summary>
    /// An empty field means the fault concerns the file as a whole and is left out of the message:
    /// "world.json: is not valid JSON" against "world.json: ground.cellSize: is too large for the
    /// ground".
    /// </summary>
    public WorldLayoutException(string file, string field, string problem)
        : base($"{file}: {(field.Length == 0 ? "" : field + ": ")}{problem}")
    {
        File = file;
        Field = field;
    }

    public string File { get; }
    public string Field { get; }
}

/// <summary>
/// Reads and checks content/world.json. A broken or missing file never stops the game: the
/// scene logs what is wrong and falls back to the copy of the file built into the game.
/// </summary>
public static class WorldLayoutLoader
{
    /// <summary>
    /// Used here only to label messages about the embedded copy; the path on disk comes from
    /// DefaultPath.
    /// </summary>
    public const string FileName = "content/world.json";
    /// <summary>
    /// Has to equal the resource's name in the assembly exactly, otherwise the stream is null and
    /// BuiltIn throws.
    /// </summary>
    private const string BuiltInResource = "CarrotKeep.Game.content.world.json";

    /// <summary>Where the game looks for the designers' file: beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "world.json");

    /// <summary>The layout the game ships with.</summary>
    public static WorldLayout BuiltIn()
    {
        // The assembly is found through this type, so the resource has to be embedded in the same
        // project as this class.
        using var stream = typeof(WorldLayoutLoader).Assembly.GetManifestResourceStream(BuiltInResource)
                           ?? throw new InvalidOperationException("The built-in world layout is missing from the game.");
        using var reader = new StreamReader(stream);
        // The embedded copy passes the same checks as the designers' file, and the label tells the
        // two apart in an error message.
        return Parse(reader.ReadToEnd(), FileName + " (built in)");
    }

    /// <summary>The file at <paramref name="path"/>, or the built-in layout with a log line saying why not.</summary>
    public static WorldLayout LoadOrBuiltIn(string path, Log log)
    {
        try
        {
            return Load(path);
        }
        catch (WorldLayoutException e)
        {
            // Only WorldLayoutException leads to the fallback. Other exceptions pass through, and
            // so does one thrown by BuiltIn, because it runs outside the try block.
            log.Error($"{e.Message}; the built-in world layout is used");
            return BuiltIn();
        }
    }

    public static WorldLayout Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder raises a kind of IOException, so it becomes a layout fault
            // here and reaches the fallback. An ArgumentException for an empty path is not
            // converted.
            throw new WorldLayoutException(path, "", $"cannot be read ({e.Message})");
        }
        return Parse(text, path);
    }

    public static WorldLayout Parse(string json, string file)
    {
        // Declared outside the try so that the using block below can own it, while only the
        // parsing itself is covered by the catch.
        JsonDocument doc;
        try
        {
            // Designers may leave comments and trailing commas in the file, which strict JSON
            // refuses.
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero, so one is added to match what an editor shows.
            throw new WorldLayoutException(file, "", $"is not valid JSON (line {e.LineNumber + 1}: {e.Message})");
        }
        // JsonElements are valid only until the document is disposed. Everything is copied into
        // the layout's own numbers, colours and lists before that, so the layout can outlive the
        // document.
        using (doc)
        {
            // The empty path marks the root, so its fields are named without a leading dot.
            var r = new Fields(file, doc.RootElement, "");
            // The sections are fetched before any value is read, so a missing "sky" is reported
            // ahead of a bad "seed".
            var mapSize = r.Obj("mapSize");
            var ground = r.Obj("ground");
            var trees = r.Obj("trees");
            var rocks = r.Obj("rocks");
            var patch = r.Obj("carrotPatch");
            var decor = r.Obj("decor");
            var sun = r.Obj("sun");
            var sky = r.Obj("sky");
            var spawn = r.Obj("playerSpawn");

            // The order of the initialisers decides which bad value is reported, since the first
            // one throws. Names that are not asked for here are ignored without a message.
            var layout = new WorldLayout
            {
                Seed = r.Int("seed", int.MinValue, int.MaxValue),
                MapSize = new Vector2(mapSize.Float("x", 10, 5000), mapSize.Float("y", 10, 5000)),
                Ground = new GroundLayout
                {
                    HalfSize = ground.Float("halfSize", 10, 5000),
                    CellSize = ground.Float("cellSize", 1, 100),
                    BaseHeight = ground.Float("baseHeight", 0, 150),
                    Relief = ground.Float("relief", 0, 100),
                    ReliefScale = ground.Float("reliefScale", 1, 5000),
                    RimHeight = ground.Float("rimHeight", 0, 500),
                    RimWidth = ground.Float("rimWidth", 0, 1000),
                    Grass = ground.Colour("grass"),
                    GrassLight = ground.Colour("grassLight"),
                    DryGrass = ground.Colour("dryGrass"),
                    Soil = ground.Colour("soil"),
                    Rim = ground.Colour("rim"),
                },
                Clearings = r.Array("clearings", e => new Clearing(e.Float("x", -5000, 5000), e.Float("z", -5000, 5000), e.Float("radius", 0, 1000))),
                Trees = new ForestLayout
                {
                    Count = trees.Int("count", 0, 20000),
                    MinSpacing = trees.Float("minSpacing", 0, 100),
                    PineShare = trees.Float("pineShare", 0, 1),
                    MinScale = trees.Float("minScale", 0.1f, 10),
                    MaxScale = trees.Float("maxScale", 0.1f, 10),
                    GroveScale = trees.Float("groveScale", 1, 5000),
                },
                Rocks = new RockLayout
                {
                    Count = rocks.Int("count", 0, 20000),
                    MinSpacing = rocks.Float("minSpacing", 0, 100),
                    OreShare = rocks.Float("oreShare", 0, 1),
                    MinScale = rocks.Float("minScale", 0.1f, 10),
                    MaxScale = rocks.Float("maxScale", 0.1f, 10),
                },
                CarrotPatch = new CarrotPatchLayout
                {
                    X = patch.Float("x", -5000, 5000),
                    Z = patch.Float("z", -5000, 5000),
                    Carrots = patch.Int("carrots", 1, 100),
                    Radius = patch.Float("radius", 0.5f, 100),
                },
                Decor = new DecorLayout
                {
                    Bushes = decor.Int("bushes", 0, 20000),
                    Flowers = decor.Int("flowers", 0, 20000),
                },
                MaxZom = r.Int("maxzom", 0, 500),
                MonsterSpawns = r.Array("monsterSpawns", e => new Vector2(e.Float("x", -5000, 5000), e.Float("z", -5000, 5000))),
                PlayerSpawn = new Vector3(spawn.Float("x", -5000, 5000), spawn.Float("y", 0, 200), spawn.Float("z", -5000, 5000)),
                Sun = new SunLayout
                {
                    Pitch = sun.Float("pitch", 1, 90),
                    Yaw = sun.Float("yaw", -360, 360),
                    Intensity = sun.Float("intensity", 0, 8),
                    Color = sun.Colour("color"),
                },
                Sky = new SkyLayout
                {
                    AtmosphereThickness = sky.Float("atmosphereThickness", 0, 5),
                    AmbientIntensity = sky.Float("ambientIntensity", 0, 8),
                    ReflectionIntensity = sky.Float("reflectionIntensity", 0, 8),
                    Ambient = sky.Colour("ambient"),
                    Fog = sky.Colour("fog"),
                    FogStart = sky.Float("fogStart", 0, 100000),
                    FogEnd = sky.Float("fogEnd", 0, 100000),
                },
            };
            // Runs last because its rules compare fields that must already have been read and be
            // within their own ranges.
            Check(layout, file);
            return layout;
        }
    }

    /// <summary>Rules between fields, each failure naming the field that breaks it.</summary>
    private static void Check(WorldLayout l, string file)
    {
        // Throws, so the first broken rule ends Check and the order of the tests below is the
        // order of reporting.
        void Fail(string field, string problem) => throw new WorldLayoutException(file, field, problem);

        if (l.Ground.HalfSize < l.MapSize.X || l.Ground.HalfSize < l.MapSize.Y)
            Fail("ground.halfSize", $"must cover the play area (mapSize is {Num(l.MapSize.X)} by {Num(l.MapSize.Y)}, ground half-size {Num(l.Ground.HalfSize)})");
        // At least two cells must fit into the half-size, four along a full side: cells of 60 on a
        // half-size of 100 fail, since 120 > 100.
        if (l.Ground.CellSize * 2 > l.Ground.HalfSize)
            Fail("ground.cellSize", "is too large for the ground");
        if (l.Trees.MaxScale < l.Trees.MinScale) Fail("trees.maxScale", "must not be below trees.minScale");
        if (l.Rocks.MaxScale < l.Rocks.MinScale) Fail("rocks.maxScale", "must not be below rocks.minScale");
        // The ranges alone would let both distances be 0; this rule refuses equal values as well.
        if (l.Sky.FogEnd <= l.Sky.FogStart) Fail("sky.fogEnd", "must be beyond sky.fogStart");
        if (!Inside(l, l.CarrotPatch.X, l.CarrotPatch.Z)) Fail("carrotPatch", "must lie inside the play area");
        if (!Inside(l, l.PlayerSpawn.X, l.PlayerSpawn.Z)) Fail("playerSpawn", "must lie inside the play area");
        // An empty list is valid for Array, so it has to be refused here.
        if (l.MonsterSpawns.Count == 0) Fail("monsterSpawns", "needs at least one point: monsters have nowhere to come from");
        // A spawn point is a Vector2 whose Y holds the world's z, which is why Y is passed as z.
        for (int i = 0; i < l.MonsterSpawns.Count; i++)
            if (!Inside(l, l.MonsterSpawns[i].X, l.MonsterSpawns[i].Y))
                Fail($"monsterSpawns[{i}]", "must lie inside the play area");
    }

    /// <summary>
    /// Both edges count as inside, and z is held against MapSize.Y.
    /// </summary>
    private static bool Inside(WorldLayout l, float x, float z) => MathF.Abs(x) <= l.MapSize.X && MathF.Abs(z) <= l.MapSize.Y;

    /// <summary>
    /// Keeps the decimal point in messages whatever the machine's culture, so 0.5 is not shown as
    /// "0,5".
    /// </summary>
    private static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>One JSON object with the path that leads to it, for messages that name the field.</summary>
    private readonly struct Fields
    {
        private readonly string _file;
        private readonly JsonElement _element;
        /// <summary>
        /// Grows with each step down, for example "ground" or "monsterSpawns[2]"; empty at the
        /// root.
        /// </summary>
        private readonly string _path;

        public Fields(string file, JsonElement element, string path)
        {
            _file = file;
            _element = element;
            _path = path;
            // Checked once here because TryGetProperty throws InvalidOperationException on
            // anything but an object. Get can then rely on the kind, and a list entry such as a
            // bare number is refused with its path.
            if (element.ValueKind != JsonValueKind.Object)
                throw new WorldLayoutException(file, path, $"must be an object, not {Kind(element)}");
        }

        private string PathOf(string name) => _path.Length == 0 ? name : _path + "." + name;

        private JsonElement Get(string name)
        {
            // Names are matched with their exact case, and the last one wins when a name is
            // repeated. A field set to null counts as present; the reader that asked for it then
            // refuses it by its kind.
            if (!_element.TryGetProperty(name, out var v))
                throw new WorldLayoutException(_file, PathOf(name), "is missing");
            return v;
        }

        public Fields Obj(string name) => new(_file, Get(name), PathOf(name));

        public float Float(string name, float min, float max)
        {
            var v = Get(name);
            // The kind is tested first because TryGetDouble throws on a value that is not a
            // number. IsFinite refuses a literal too large for a double, such as 1e999, if it
            // parses as infinity.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !double.IsFinite(d))
                throw new WorldLayoutException(_file, PathOf(name), $"must be a number, not {Kind(v)}");
            if (d < min || d > max)
                throw new WorldLayoutException(_file, PathOf(name), $"must be from {Num(min)} to {Num(max)} (is {d.ToString(CultureInfo.InvariantCulture)})");
            return (float)d;
        }

        public int Int(string name, int min, int max)
        {
            var v = Get(name);
            // TryGetInt32 fails on a fraction such as 2.5 and on a number beyond the int range
            // such as 3000000000, so nothing is rounded or wrapped.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i))
                throw new WorldLayoutException(_file, PathOf(name), $"must be a whole number, not {Kind(v)} {v.GetRawText()}");
            if (i < min || i > max)
                throw new WorldLayoutException(_file, PathOf(name), $"must be from {min} to {max} (is {i})");
            return i;
        }

        public Color Colour(string name)
        {
            var v = Get(name);
            // Any other kind becomes an empty text, which fails the length test and ends in the
            // same message.
            var s = v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
            // "#6da83a" parses to 0x6da83a. The byte casts keep the low eight bits of each shift:
            // 0x6d, then 0xa8 out of 0x6da8, then 0x3a.
            if (s.Length == 7 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb))
                return Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
            throw new WorldLayoutException(_file, PathOf(name), $"must be a colour \"#rrggbb\", not {v.GetRawText()}");
        }

        /// <summary>
        /// Every entry has to be an object, because it is wrapped in Fields before read sees it.
        /// One bad entry throws and ends the whole load.
        /// </summary>
        public IReadOnlyList<T> Array<T>(string name, Func<Fields, T> read)
        {
            var v = Get(name);
            if (v.ValueKind != JsonValueKind.Array)
                throw new WorldLayoutException(_file, PathOf(name), $"must be a list, not {Kind(v)}");
            var list = new List<T>();
            int i = 0;
            // i++ runs once per entry, so the third spawn point is named "monsterSpawns[2]" and
            // its fields "monsterSpawns[2].x".
            foreach (var e in v.EnumerateArray())
                list.Add(read(new Fields(_file, e, $"{PathOf(name)}[{i++}]")));
            return list;
        }

        /// <summary>
        /// Words a value's kind for the messages above.
        /// </summary>
        private static string Kind(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
    }
}
