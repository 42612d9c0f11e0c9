/*
 * Reads the content files into typed game data and collects faults instead of stopping at the
 * first one. Load opens each file through ContentFiles, hands its root to a reader, and runs
 * CheckReferences last, because that step compares items, lists, kits and drops with one another.
 * The readers share one fault collector and fill the private lists and properties, so an instance
 * is complete only once Load returns it. Items take the longest path: WithParents merges inherited
 * fields, ReadItem and its helpers build the definition, and ReadItems refuses duplicates. Lint
 * and the logging Load both wrap the plain Load and differ in how they report.
 */
using System.Numerics;
using System.Text.Json;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The designers' data under content/: item records with what they do in the hand or in the
/// world, crafting menu lists, game settings, the character and its kits, the world layout.
/// Every fault is reported with the file and the field; a faulty entry is left out or replaced
/// by its built-in value, so a broken file never stops the game. A new file is one more
/// <see cref="ContentFiles.Open"/> in <see cref="Load(string?)"/> and a reader of its entries.
/// </summary>
public sealed class GameContent
{
    /// <summary>
    /// The names serve both for opening the files and as the keys of ContentSchema.All.
    /// </summary>
    public const string ItemsFile = "items.json";
    public const string CraftingFile = "crafting.json";
    public const string SettingFile = "game_setting.json";
    public const string PlayerFile = "player.json";
    public const string WorldFile = WorldLayoutFile.FileName;
    public const string CreaturesFile = CreatureFigures.File;
    public const string BuildFile = "build.json";

    /// <summary>
    /// These are the top-level fields of the crafting file. ReadLists reads exactly these and
    /// reports others, and ContentSchema requires each of them, so adding a menu here extends both.
    /// </summary>
    public static readonly string[] CraftListNames =
        { "craft_home", "craft_tool", "craft_trap", "craft_etc", "craft_food", "craft_miner" };

    /// <summary>
    /// Fields an item record may have; ReadItem passes them to OnlyFields. ContentSchema.Item lists
    /// the same names and has to be kept in step.
    /// </summary>
    private static readonly string[] ItemFields =
        { "id", "parent", "name", "detail", "mode", "anim", "value", "att", "craft", "picture", "obj", "hand", "piece" };

    /// <summary>
    /// In file order. ReadItems lets in no second item with the same id, nor one whose Obj differs
    /// from an earlier one only in case.
    /// </summary>
    private readonly List<ItemDefinition> _items = new();
    /// <summary>
    /// ReadLists gives each name in CraftListNames an entry, even when its list is missing or
    /// malformed.
    /// </summary>
    private readonly Dictionary<string, List<ItemID>> _lists = new(StringComparer.Ordinal);
    private readonly ContentFaults _faults = new();

    /// <summary>
    /// Private because a bare instance has null Character, Kits, World and Creatures until Load has
    /// filled them.
    /// </summary>
    private GameContent(string directory) => Directory = directory;

    /// <summary>The folder beside the game's binaries (a build has one; a published game has none unless one is put there).</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    public string Directory { get; }

    /// <summary>True when no content folder was there and every file is the built-in copy.</summary>
    public bool BuiltInOnly { get; private set; }
    public string NetVersion { get; private set; } = "";

    /// <summary>The advertising partner's privacy page, opened from the consent screen.</summary>
    public string PrivacyPage { get; private set; } = "";

    /// <summary>The game's page in Google's Android store and in Apple's app store.</summary>
    public string StoreAndroid { get; private set; } = "";
    public string StoreApple { get; private set; } = "";
    public IReadOnlyList<ItemDefinition> Items => _items;
    public CharacterDefinition Character { get; private set; } = null!;
    public KitDefinition Kits { get; private set; } = null!;
    public WorldLayout World { get; private set; } = null!;
    /// <summary>The figures of each creature template, by template path.</summary>
    public IReadOnlyDictionary<string, CreatureFigures> Creatures { get; private set; } = null!;
    public IReadOnlyList<string> Errors => _faults.Lines;

    /// <summary>The products of a crafting menu list, empty when the list is missing.</summary>
    public IReadOnlyList<ItemID> List(string name) => _lists.TryGetValue(name, out var l) ? l : Array.Empty<ItemID>();

    /// <summary>
    /// A linear search that gives null when the item has no record. Ids are unique in the list, so
    /// at most one item can match.
    /// </summary>
    public ItemDefinition? Find(ItemID id) => _items.LastOrDefault(i => i.Id == id);

    /// <summary>
    /// A null directory means DefaultDirectory. A missing folder is no error here: BuiltInOnly is
    /// set and reading goes on.
    /// </summary>
    public static GameContent Load(string? directory = null)
    {
        var content = new GameContent(directory ?? DefaultDirectory);
        var f = content._faults;
        var dir = content.Directory;
        // A published game carries its content inside; a folder beside it overrides, file by file.
        content.BuiltInOnly = !System.IO.Directory.Exists(dir);
        // The readers may run in any order among themselves, since links between files are left to
        // CheckReferences.
        content.ReadItems(ContentFiles.Open(dir, ItemsFile, f));
        content.ReadLists(ContentFiles.Open(dir, CraftingFile, f));
        content.ReadSetting(ContentFiles.Open(dir, SettingFile, f));
        content.ReadPlayer(ContentFiles.Open(dir, PlayerFile, f));
        content.ReadBuild(ContentFiles.Open(dir, BuildFile, f));
        content.World = WorldLayoutFile.Load(ContentFiles.Open(dir, WorldFile, f), f);
        content.Creatures = CreatureFigures.Read(ContentFiles.Open(dir, CreaturesFile, f), f);
        // Must stay last: it reads the items, lists, kits and World, and replaces the world's list
        // of drops.
        content.CheckReferences();
        return content;
    }

    /// <summary>Loads and writes every fault to the log.</summary>
    public static GameContent Load(Log log, string? directory = null)
    {
        var content = Load(directory);
        // Folding keeps one mistake repeated through a long list from flooding the log; Lint
        // writes every line unfolded.
        foreach (var line in FoldRepeats(content.Errors)) log.Error("content: " + line);
        log.Info(content.BuiltInOnly ? $"content: {content.Items.Count} items, built in (no folder {content.Directory})" : $"content: {content.Items.Count} items from {content.Directory}");
        return content;
    }

    /// <summary>
    /// Checks the content in <paramref name="directory"/> as the game reads it and writes every
    /// fault of every file, one a line, then how many there were; returns that number.
    /// </summary>
    public static int Lint(string directory, TextWriter output)
    {
        // Has to come before Load, which would turn to the built-in content for a missing folder
        // and so check the wrong data. The missing folder counts as one fault in the returned
        // number.
        if (!System.IO.Directory.Exists(directory))
        {
            output.WriteLine($"content: {directory}: no such folder");
            return 1;
        }
        var content = Load(directory);
        foreach (var line in content.Errors) output.WriteLine("content: " + line);
        output.WriteLine(content.Errors.Count == 0
            ? $"content: {directory}: {content.Items.Count} items, no fault"
            : $"content: {directory}: {content.Errors.Count} fault{(content.Errors.Count == 1 ? "" : "s")}");
        return content.Errors.Count;
    }

    /// <summary>
    /// The faults as log lines, those that differ only in their numbers (the same fault in one
    /// entry after another) folded into the first and "… (repeated N times)".
    /// </summary>
    public static IEnumerable<string> FoldRepeats(IEnumerable<string> lines)
    {
        // Holds the shapes in order of first appearance, so the output follows the input whatever
        // order the dictionary enumerates in.
        var order = new List<string>();
        var groups = new Dictionary<string, (string First, int More)>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            // Each run of digits becomes one "#", so items[3].name and items[12].name share the
            // shape items[#].name. Lines need not be adjacent to be folded.
            var shape = System.Text.RegularExpressions.Regex.Replace(line, "[0-9]+", "#");
            // More counts the lines after the first: three lines of one shape give the first line
            // and "repeated 2 times".
            if (groups.TryGetValue(shape, out var g)) groups[shape] = (g.First, g.More + 1);
            else
            {
                groups[shape] = (line, 0);
                order.Add(shape);
            }
        }
        // Starts only after all the input has been read, because a later line can still raise the
        // count of an earlier shape.
        foreach (var shape in order)
        {
            var (first, more) = groups[shape];
            yield return first;
            if (more > 0) yield return $"… (repeated {more} times)";
        }
    }

    // ---- items.json ----

    private void ReadItems(ContentNode root)
    {
        // Without the list there are no items, and CheckReferences then skips its check of the
        // well-known ones.
        if (root.Field("items", _faults) is not { } list) return;
        if (list.Element.ValueKind != JsonValueKind.Array)
        {
            list.Fault(_faults, "", "a list of item records is needed");
            return;
        }
        // Read in full before the loop, so a record can name a parent that stands further down in
        // the file.
        var records = list.Items(_faults);
        foreach (var record in records)
        {
            if (WithParents(record, records) is not { } e) continue;
            // ReadItem can report a fault and still return a definition, so whether the record is
            // kept rests on what Entry returns, not on ReadItem alone.
            var def = _faults.Entry(() => ReadItem(e));
            if (def is null) continue;
            var where = $"{e.File}: {e.Path}";
            // The first record with an id wins and later ones are reported and skipped.
            if (_items.Any(i => i.Id == def.Id))
            {
                _faults.Add($"{where}.id: \"{def.Id}\" already has a record; this one is left out");
                continue;
            }
            // World object names are compared without case, so "Axe" and "axe" clash even under
            // different ids.
            if (_items.FirstOrDefault(i => string.Equals(i.Obj, def.Obj, StringComparison.OrdinalIgnoreCase)) is { } same)
            {
                _faults.Add($"{where}.obj: \"{def.Obj}\" is already the world object of {same.Id}; this one is left out");
                continue;
            }
            _items.Add(def);
        }
    }

    /// <summary>
    /// The record with the fields of its <c>parent</c> (and the parent's, and so on) that it does
    /// not set itself; null, with a fault, for a parent that is no record here or one that leads
    /// back to the record.
    /// </summary>
    private ContentNode? WithParents(ContentNode record, IReadOnlyList<ContentNode> records)
    {
        // A record that is no object also passes through unchanged, and ReadItem reports it.
        if (!record.IsObject || !record.Has("parent")) return record;
        // Filled from the record outwards, so the nearest setting wins: with "value" 2 in the
        // record and 5 in its parent, 2 stays. Fields are taken whole; a record that sets its own
        // "hand" inherits nothing from inside the parent's.
        var merged = new System.Text.Json.Nodes.JsonObject();
        var chain = new List<string>();
        // Records already visited, by path, starting with this one. It guarantees that the walk
        // ends, also for a loop further up that does not include this record.
        var seen = new HashSet<string>(StringComparer.Ordinal) { record.Path };
        for (var at = record; ;)
        {
            foreach (var p in at.Element.EnumerateObject())
                if (p.Name is not ("parent" or "id") && !merged.ContainsKey(p.Name))
                    merged[p.Name] = System.Text.Json.Nodes.JsonNode.Parse(p.Value.GetRawText());
            if (!at.Has("parent")) break;
            // The count is compared as well as the result, so a fault raised while reading the
            // name ends the walk even if some text came back.
            int before = _faults.Count;
            var name = at.Text("parent", _faults);
            if (name is null || _faults.Count > before) return null;
            chain.Add(name);
            // The id is compared exactly, including case, and the first match is taken. Type
            // checks come first because other records may be malformed and reading them must not
            // throw.
            var found = records.FirstOrDefault(r => r.IsObject && r.Element.TryGetProperty("id", out var id)
                                                       && id.ValueKind == JsonValueKind.String && id.GetString() == name);
            // FirstOrDefault gives a default node when nothing matches, recognisable by its null
            // File.
            if (found.File is null)
            {
                record.Fault(_faults, "parent", $"\"{name}\" is no record of {record.File}; this one is left out");
                return null;
            }
            // If a has parent b and b has parent a, the second step finds a again and the message
            // shows "b → a".
            if (!seen.Add(found.Path))
            {
                record.Fault(_faults, "parent", $"leads back to a record it comes from ({string.Join(" → ", chain)}); this one is left out");
                return null;
            }
            at = found;
        }
        // The id comes from the record alone, since the loop skips it; an inherited id would make
        // the record a duplicate of its parent.
        if (record.Element.TryGetProperty("id", out var own)) merged["id"] = System.Text.Json.Nodes.JsonNode.Parse(own.GetRawText());
        // The document is disposed on return, so the root is cloned below to outlive it.
        using var doc = JsonDocument.Parse(merged.ToJsonString());
        // Keeps the record's own file and path, so a fault in an inherited field is reported at
        // the record that inherits it.
        return new ContentNode(record.File, record.Path, doc.RootElement.Clone());
    }

    /// <summary>
    /// Reads on after most faults so that one run reports as many as it can. Null is returned only
    /// when the record is no object, the name is missing, or a picture is given but unusable.
    /// </summary>
    private ItemDefinition? ReadItem(ContentNode e)
    {
        var f = _faults;
        if (!e.IsObject)
        {
            e.Fault(f, "", "an item record must be an object");
            return null;
        }
        e.OnlyFields(f, ItemFields);
        var idText = e.Text("id", f);
        ItemID id = ItemID.None;
        // A missing id leaves ItemID.None and skips this message. The name of None itself is
        // refused like an unknown one.
        if (idText is not null && (!Item_Type.TryParseName(idText, out id) || id == ItemID.None))
            e.Fault(f, "id", $"\"{idText}\" is not an item identifier");
        var name = e.Text("name", f);
        if (name is { Length: 0 }) e.Fault(f, "name", "a name players can read is needed");
        var detail = e.Text("detail", f, required: false) ?? "";
        var mode = e.Enum("mode", f, ItemMode.None);
        var anim = e.Enum("anim", f, ItemAnim.None);
        // An item without "value" yields 1 per crafting. The kind is tested before TryGetInt32,
        // which throws on anything but a number; 0 and 2.5 both end in the fault.
        int value = 1;
        if (e.Field("value", f, required: false) is { } v
            && (v.Element.ValueKind != JsonValueKind.Number || !v.Element.TryGetInt32(out value) || value < 1))
            v.Fault(f, "", "a whole number of at least 1 is needed (how many one crafting yields)");
        // Checks the text against the declared names before parsing, because Enum.Parse would also
        // accept digits such as "3". None is refused, and the minimum lets attribute values be
        // negative.
        var att = e.Pairs("att", n =>
        {
            var text = n.Element.GetString()!;
            if (text != nameof(ItemAtt.None) && System.Enum.GetNames<ItemAtt>().Contains(text, StringComparer.Ordinal))
                return System.Enum.Parse<ItemAtt>(text);
            n.Fault(f, "", $"\"{text}\" is not an attribute name ({string.Join(", ", System.Enum.GetNames<ItemAtt>().Skip(1))})");
            return ItemAtt.None;
        }, int.MinValue, f);
        var craft = e.Pairs("craft", n => n.AsItem(f), 1, f);
        // Kept apart from the result so that a missing picture, which a look made of parts allows,
        // can be told from a malformed one, which rejects the record.
        bool pictured = e.Has("picture");
        var picture = pictured ? ReadPicture(e) : null;
        // Without "obj" the world object takes the id's text as its name, so most rules on
        // duplicates apply to that name too.
        var obj = e.Text("obj", f, required: false) ?? idText ?? "";
        if (obj.Length == 0 || obj.Contains('/') || obj.Contains("(Clone)", StringComparison.Ordinal))
            e.Fault(f, "obj", $"\"{obj}\" cannot name a world object (no \"/\" and no \"(Clone)\")");

        HandDefinition? hand = null;
        PieceDefinition? piece = null;
        // The mode decides which description is read: Home gives a piece and no hand, the other
        // modes a hand and no piece. The field that does not belong is reported and not read.
        if (mode == ItemMode.Home)
        {
            if (e.Has("hand")) e.Fault(f, "hand", "a building piece is placed, not held: describe it under \"piece\"");
            piece = ReadPiece(e.Obj("piece", f));
        }
        else
        {
            if (e.Has("piece")) e.Fault(f, "piece", $"only items of mode Home are building pieces (this one is {mode})");
            hand = ReadHand(e.Obj("hand", f), mode);
        }
        // A look built in code is drawn in the picture's colours; a look of parts is its own icon.
        if (!pictured && (hand?.Look.Name ?? piece?.Look.Name) is { } named)
            e.Fault(f, "picture", $"missing: the look \"{named}\" is drawn in the picture's colours (or give a look of parts, which is its own icon)");
        if ((pictured && picture is null) || name is null) return null;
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
            Hand = hand,
            Piece = piece,
            Origin = $"{e.File}: {e.Path}",
        };
    }

    private PictureDefinition? ReadPicture(ContentNode e)
    {
        var f = _faults;
        // Covers a "picture" that is present but is no object, as ReadItem calls this only when
        // the field exists.
        if (e.Field("picture", f, required: false) is not { IsObject: true } p)
        {
            e.Fault(f, "picture", "must be an object with \"kind\" and \"color\"");
            return null;
        }
        var kind = p.Name("kind", ItemPainter.Kinds, "a picture kind", f);
        var color = p.Colour("color", f);
        var accent = p.Colour("accent", f, required: false);
        // Kind and colour are both needed. The accent may be missing and then stays null.
        return kind is null || color is null ? null : new PictureDefinition(kind, color.Value, accent);
    }

    /// <summary>
    /// Builds what the item does when held. It returns a definition whatever faults it met; they
    /// are in the shared collector by then.
    /// </summary>
    private HandDefinition ReadHand(ContentNode h, ItemMode mode)
    {
        var f = _faults;
        h.OnlyFields(f, "kind", "look", "box", "reload", "delay");
        var kind = h.Enum("kind", f, HandKind.Carry);
        // The bag spawns food with a second spawn value and everything else without: the two must agree.
        if (h.Has("kind") && (kind == HandKind.Eat) != (mode == ItemMode.Food))
            h.Fault(f, "kind", mode == ItemMode.Food ? "food and drink are eaten: the kind must be Eat" : $"only items of mode Food are eaten (this one is {mode})");
        var look = ReadLook(h, HeldTemplates.LookNames, solidNeeded: false);
        // Reload and delay are optional and each is 1 when left out.
        var hand = new HandDefinition(kind, look)
        {
            Reload = h.Float("reload", 0.05f, 60f, f, 1f, required: false),
            Delay = h.Float("delay", 0f, 60f, f, 1f, required: false),
        };
        // Only a swing needs a box, and then both its place and its size are read. The record is
        // copied with the two values added.
        if (kind == HandKind.Swing)
        {
            var box = h.Obj("box", f);
            box.OnlyFields(f, "at", "size");
            hand = hand with { BoxAt = box.Vec3("at", -5f, 5f, f), BoxSize = box.Vec3("size", 0.01f, 5f, f) };
        }
        else if (h.Has("box"))
        {
            h.Fault(f, "box", "only a swung item has a swing box");
        }
        return hand;
    }

    private PieceDefinition ReadPiece(ContentNode p)
    {
        var f = _faults;
        p.OnlyFields(f, "health", "damage", "look");
        var health = p.Float("health", 1f, 100000f, f);
        // Ten a second is what every piece deals unless its trap says otherwise.
        var damage = p.Float("damage", 0f, 100000f, f, 10f, required: false);
        // A piece must have a solid part if its look is a list; ReadHand asks for no such part.
        return new PieceDefinition(health, damage, ReadLook(p, PieceTemplates.LookNames, solidNeeded: true));
    }

    /// <summary>"look": the name of a look built in code, or a list of parts.</summary>
    private LookDefinition ReadLook(ContentNode owner, IReadOnlyCollection<string> names, bool solidNeeded)
    {
        var f = _faults;
        // Returning an empty name instead of null lets the caller carry on and report further
        // faults of the same record.
        if (owner.Field("look", f) is not { } look) return LookDefinition.Named("");
        if (look.Element.ValueKind == JsonValueKind.String)
            return LookDefinition.Named(owner.Name("look", names, "a look built into the game", f) ?? "");
        if (look.Element.ValueKind != JsonValueKind.Array)
        {
            look.Fault(f, "", $"must be the name of a look ({string.Join(", ", names)}) or a list of parts");
            return LookDefinition.Named("");
        }
        // Entries that are no objects come back as null from ReadPart and are dropped, so a list
        // holding nothing else also ends in the "at least one part" fault.
        var parts = look.Items(f).Select(ReadPart).Where(x => x is not null).Select(x => x!).ToList();
        if (parts.Count == 0) look.Fault(f, "", "a look needs at least one part");
        else if (solidNeeded && !parts.Any(x => x.Solid))
            look.Fault(f, "", "at least one part must be \"solid\": a piece nobody can stand on or strike cannot be placed");
        // A null name marks a look made of parts; ReadItem relies on that to let such an item go
        // without a picture.
        return new LookDefinition(null, parts);
    }

    private PartDefinition? ReadPart(ContentNode n)
    {
        var f = _faults;
        if (!n.ExpectObject(f)) return null;
        var kind = n.Enum("kind", f, PartKind.Box);
        var at = n.Vec3("at", -50f, 50f, f);
        // Each kind allows its own fields, and OnlyFields reports the rest: "turn" is accepted on
        // a box but not on a light.
        switch (kind)
        {
            case PartKind.Flame:
                n.OnlyFields(f, "kind", "at", "size", "color");
                // A flame's size is one number used for all three axes, so 0.5 becomes (0.5, 0.5,
                // 0.5).
                var size = n.Float("size", 0.01f, 20f, f);
                return new PartDefinition(kind, at, new Vector3(size), n.Colour("color", f) ?? Color.White);
            case PartKind.Light:
                n.OnlyFields(f, "kind", "at", "color", "intensity", "range");
                // A light takes no size, so its size is zero; intensity and range describe it
                // instead.
                return new PartDefinition(kind, at, Vector3.Zero, n.Colour("color", f) ?? Color.White)
                {
                    Intensity = n.Float("intensity", 0f, 8f, f),
                    Range = n.Float("range", 0.1f, 100f, f),
                };
            case PartKind.Area:
                n.OnlyFields(f, "kind", "at", "size", "tag");
                // An area takes no colour from the file, so it is given white, and its tag must be
                // one of PieceTemplates.AreaTags.
                return new PartDefinition(kind, at, n.Vec3("size", 0.01f, 50f, f), Color.White)
                {
                    Tag = n.Name("tag", PieceTemplates.AreaTags, "a tag a piece's area can carry", f) ?? "",
                };
            // All remaining kinds, including Box, which is also the fallback when the kind cannot
            // be read.
            default:
                n.OnlyFields(f, "kind", "at", "size", "color", "turn", "solid");
                return new PartDefinition(kind, at, n.Vec3("size", 0.01f, 50f, f), n.Colour("color", f) ?? Color.White)
                {
                    Turn = n.Has("turn") ? n.Vec3("turn", -360f, 360f, f) : null,
                    Solid = n.Bool("solid", f),
                };
        }
    }

    // ---- crafting.json ----

    private void ReadLists(ContentNode root)
    {
        foreach (var listName in CraftListNames)
        {
            var list = new List<ItemID>();
            // Stored before anything is read, so the early exits below leave an empty list under
            // the name.
            _lists[listName] = list;
            if (root.Field(listName, _faults) is not { } arr) continue;
            if (arr.Element.ValueKind != JsonValueKind.Array)
            {
                arr.Fault(_faults, "", "a list of item identifiers is needed");
                continue;
            }
            // Names that give ItemID.None are skipped. An item that parses but has no record is
            // added here and reported later by CheckReferences.
            foreach (var v in arr.Items(_faults))
                if (v.AsItem(_faults) is var id && id != ItemID.None)
                    list.Add(id);
        }
        root.OnlyFields(_faults, CraftListNames);
    }

    // ---- game_setting.json ----

    private void ReadSetting(ContentNode root) =>
        NetVersion = _faults.EntryOr(() => ReadNetVersion(root), () => ReadNetVersion(ContentFiles.BuiltIn(SettingFile))!, "the built-in value");

    /// <summary>
    /// ReadSetting calls this for the given file and, as the fallback, for the built-in one. An
    /// empty version is reported but still returned, leaving the choice to EntryOr.
    /// </summary>
    private string? ReadNetVersion(ContentNode root)
    {
        var v = root.Text("netVersion", _faults);
        if (v is { Length: 0 }) root.Fault(_faults, "netVersion", "must not be empty");
        return v;
    }

    // ---- player.json ----

    private void ReadPlayer(ContentNode root)
    {
        root.OnlyFields(_faults, "character", "firstKit", "returningKit", "rewardKit");
        // The character is replaced as a whole by the built-in one, not figure by figure.
        Character = _faults.EntryOr(() => ReadCharacter(root), () => ReadCharacter(ContentFiles.BuiltIn(PlayerFile))!,
            "the built-in character");
        // Each kit entry needs a count of at least 1, and entries whose name gives no item are
        // left out, so a bad entry does not cost the rest of the kit.
        List<(ItemID, int)> Kit(string field) =>
            root.Pairs(field, n => n.AsItem(_faults), 1, _faults).Where(k => k.Item1 != ItemID.None).ToList();
        Kits = new KitDefinition(Kit("firstKit"), Kit("returningKit"), Kit("rewardKit"));
    }

    /// <summary>
    /// Never returns null itself; the nullable type fits the callback that EntryOr takes, and bad
    /// figures show up as faults.
    /// </summary>
    private CharacterDefinition? ReadCharacter(ContentNode root)
    {
        var c = root.Obj("character", _faults);
        c.OnlyFields(_faults, "health", "food", "water", "speed");
        return new CharacterDefinition(
            c.Float("health", 1f, 100000f, _faults),
            c.Float("food", 1f, 100000f, _faults),
            c.Float("water", 1f, 100000f, _faults),
            c.Float("speed", 0f, 1000f, _faults));
    }

    // ---- build.json ----

    private void ReadBuild(ContentNode root)
    {
        root.OnlyFields(_faults, "privacyPage", "storeAndroid", "storeApple");
        // Gives the empty string for a missing or unusable address, so the three properties are
        // never null. Relative addresses and schemes other than http and https are refused.
        string Page(string field)
        {
            var v = root.Text(field, _faults);
            if (v is null) return "";
            if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
            {
                root.Fault(_faults, field, $"\"{v}\" is not an http or https address");
                return "";
            }
            return v;
        }
        PrivacyPage = Page("privacyPage");
        StoreAndroid = Page("storeAndroid");
        StoreApple = Page("storeApple");
    }

    /// <summary>Every recipe, list and kit names an item that has a record, and every item has one.</summary>
    private void CheckReferences()
    {
        // Built from the accepted items only, so a reference to a record that ReadItems left out
        // is reported as well.
        var known = _items.Select(i => i.Id).ToHashSet();
        // Recipes, lists and kits are only reported on; their entries stay as they were read.
        // Drops, further down, are also removed.
        foreach (var def in _items)
            for (int i = 0; i < def.Recipe.Count; i++)
                if (!known.Contains(def.Recipe[i].Id))
                    _faults.Add($"{def.Origin}.craft[{i}]: \"{def.Recipe[i].Id}\" has no item record");
        foreach (var (name, list) in _lists)
            for (int i = 0; i < list.Count; i++)
                if (!known.Contains(list[i]))
                    _faults.Add($"{CraftingFile}: {name}[{i}]: \"{list[i]}\" has no item record");
        foreach (var (name, kit) in new[] { ("firstKit", Kits.First), ("returningKit", Kits.Returning), ("rewardKit", Kits.Reward) })
            for (int i = 0; i < kit.Count; i++)
                if (!known.Contains(kit[i].Id))
                    _faults.Add($"{PlayerFile}: {name}[{i}]: \"{kit[i].Id}\" has no item record");
        // A fixed copy, used for both the report and the filtered list that replaces World.Drops.
        var drops = World.Drops.ToList();
        foreach (var d in drops.Where(d => !known.Contains(d.Item)))
            _faults.Add($"{WorldFile}: drops[{d.Slot}].item: \"{d.Item}\" has no item record; this drop is left out");
        // The drops that remain keep their Slot: with slots 0, 1 and 2 and the middle one removed,
        // 0 and 2 are left.
        World.Drops = drops.Where(d => known.Contains(d.Item)).ToList();
        // Skipped when no item was read at all, since every well-known id would then be reported
        // on top of the fault that emptied the list.
        if (_items.Count > 0)
            foreach (var (id, use) in ItemID.WellKnown)
                if (!known.Contains(id))
                    _faults.Add($"{ItemsFile}: items: \"{id}\" has no record, and the game needs one ({use})");
    }
}
