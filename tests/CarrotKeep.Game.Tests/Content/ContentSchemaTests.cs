/*
 * Checks that the checked-in content schemas equal the text ContentSchema.All() gives, that the
 * shipped files keep to them, and that they catch typical slips. Schemas and files are read
 * through Parse; Faults then starts a list that Check fills while it walks schema and value side
 * by side, building paths with Join. Check knows a limited set of JSON Schema keywords and passes
 * over others in silence, so a keyword newly used in the schemas needs a branch here before these
 * tests can enforce it.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

/// <summary>The checked-in schemas are the ones the loader writes, the shipped files name them and keep to them.</summary>
public class ContentSchemaTests
{
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The clone owns its data, so the element stays readable whatever becomes of the document it
    /// was parsed from.
    /// </summary>
    private static JsonElement Parse(string text) => JsonDocument.Parse(text, Lenient).RootElement.Clone();

    [Fact]
    public void The_checked_in_schemas_are_those_the_loader_writes_and_every_file_names_its_own()
    {
        foreach (var (file, text) in ContentSchema.All())
        {
            var checkedIn = Path.Combine(GameContent.DefaultDirectory, ContentSchema.PathFor(file));
            Assert.True(File.Exists(checkedIn), $"{file}: no {ContentSchema.PathFor(file)} (write them with --write-schema content/schema)");
            Assert.True(text == File.ReadAllText(checkedIn), $"{ContentSchema.PathFor(file)} is not what the loader writes (write them anew with --write-schema content/schema)");
            var root = Parse(File.ReadAllText(Path.Combine(GameContent.DefaultDirectory, file)));
            Assert.Equal(ContentSchema.PathFor(file), root.GetProperty("$schema").GetString());
        }
    }

    [Fact]
    public void Every_shipped_file_keeps_to_its_schema()
    {
        foreach (var (file, text) in ContentSchema.All())
            Assert.Empty(Faults(Parse(text), Parse(File.ReadAllText(Path.Combine(GameContent.DefaultDirectory, file))), file));
    }

    /// <summary>
    /// A row's find text must stand in the shipped file character for character, spacing included.
    /// Faults inside lists stop at the bracket, so they hold when entries move. With maxzom at -3
    /// and a minimum of 0, Check gives "world.json: maxzom: below 0".
    /// </summary>
    [Theory]
    [InlineData("items.json", "\"mode\": \"Tool\"", "\"mode\": \"Toool\"", "items.json: items[")]
    [InlineData("items.json", "\"reload\": ", "\"relaod\": ", ".hand.relaod: not in the schema")]
    [InlineData("world.json", "\"maxzom\": 10", "\"maxzom\": -3", "world.json: maxzom: below 0")]
    [InlineData("crafting.json", "\"Home_Wall\"", "\"Home Wall\"", "crafting.json: craft_home[")]
    [InlineData("player.json", "\"speed\": 10", "\"speed\": \"fast\"", "player.json: character.speed: not a number")]
    public void A_fault_an_editor_would_mark_breaks_the_schema_at_its_field(string file, string find, string replace, string fault)
    {
        var schema = Parse(ContentSchema.All()[file]);
        var text = File.ReadAllText(Path.Combine(GameContent.DefaultDirectory, file));
        Assert.Contains(find, text);
        int i = text.IndexOf(find, StringComparison.Ordinal);
        var faults = Faults(schema, Parse(text[..i] + replace + text[(i + find.Length)..]), file);
        // One slip may give several faults: a misspelt field that is also required is "not in the
        // schema" and, under its right name, "missing".
        Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
    }

    /// <summary>What of JSON Schema the content schemas use, checked plainly: every fault with its path.</summary>
    private static List<string> Faults(JsonElement schema, JsonElement value, string path)
    {
        var faults = new List<string>();
        Check(schema, value, path, faults);
        return faults;
    }

    private static void Check(JsonElement s, JsonElement v, string path, List<string> faults)
    {
        if (s.ValueKind == JsonValueKind.False)
        {
            faults.Add($"{path}: nothing is allowed here");
            return;
        }
        // Each form is tried with a list of its own, so the faults of a form that does not fit
        // stay out of the caller's list. One fitting form is enough, and keywords beside oneOf are
        // not looked at.
        if (s.TryGetProperty("oneOf", out var one))
        {
            if (!one.EnumerateArray().Any(o => Faults(o, v, path).Count == 0)) faults.Add($"{path}: none of the forms fits");
            return;
        }
        if (s.TryGetProperty("enum", out var names) && !names.EnumerateArray().Any(n => JsonElement.DeepEquals(n, v)))
            faults.Add($"{path}: {v.GetRawText()} is not one of the names");
        // Limits such as minItems or pattern are read only under a type, so a schema without one
        // is done after its enum.
        if (!s.TryGetProperty("type", out var type)) return;
        switch (type.GetString())
        {
            // The when clauses send a value of the wrong kind to the default case, which reports
            // it and does not descend.
            case "object" when v.ValueKind == JsonValueKind.Object:
                var props = s.GetProperty("properties");
                foreach (var p in v.EnumerateObject())
                    if (props.TryGetProperty(p.Name, out var ps)) Check(ps, p.Value, Join(path, p.Name), faults);
                    else if (s.TryGetProperty("additionalProperties", out var extra) && extra.ValueKind == JsonValueKind.False) faults.Add($"{Join(path, p.Name)}: not in the schema");
                if (s.TryGetProperty("required", out var req))
                    foreach (var r in req.EnumerateArray())
                        if (!v.TryGetProperty(r.GetString()!, out _)) faults.Add($"{Join(path, r.GetString()!)}: missing");
                break;
            case "array" when v.ValueKind == JsonValueKind.Array:
                var items = v.EnumerateArray().ToList();
                if (s.TryGetProperty("minItems", out var min) && items.Count < min.GetInt32()) faults.Add($"{path}: too few entries");
                if (s.TryGetProperty("maxItems", out var max) && items.Count > max.GetInt32()) faults.Add($"{path}: too many entries");
                int fixedItems = 0;
                // Leading entries have a schema each. Arguments are evaluated left to right, so
                // the entry and its path use the same index before it goes up. Where the array is
                // shorter than prefixItems, only minItems can report the gap.
                if (s.TryGetProperty("prefixItems", out var prefix))
                    foreach (var p in prefix.EnumerateArray())
                        if (fixedItems < items.Count) Check(p, items[fixedItems], $"{path}[{fixedItems++}]", faults);
                // Starts behind the fixed entries. If items is false, each further entry gets
                // "nothing is allowed here" from the top of Check.
                if (s.TryGetProperty("items", out var each))
                    for (int i = fixedItems; i < items.Count; i++) Check(each, items[i], $"{path}[{i}]", faults);
                break;
            case "string" when v.ValueKind == JsonValueKind.String:
                var text = v.GetString()!;
                if (s.TryGetProperty("minLength", out var ml) && text.Length < ml.GetInt32()) faults.Add($"{path}: too short");
                // IsMatch looks for the pattern anywhere in the text, so a pattern meant for the
                // whole text must carry its own anchors.
                if (s.TryGetProperty("pattern", out var pattern) && !Regex.IsMatch(text, pattern.GetString()!)) faults.Add($"{path}: \"{text}\" does not fit {pattern.GetString()}");
                break;
            case "number" or "integer" when v.ValueKind == JsonValueKind.Number:
                if (type.GetString() == "integer" && !v.TryGetInt64(out _)) faults.Add($"{path}: not a whole number");
                if (s.TryGetProperty("minimum", out var lo) && v.GetDouble() < lo.GetDouble()) faults.Add($"{path}: below {lo.GetRawText()}");
                if (s.TryGetProperty("maximum", out var hi) && v.GetDouble() > hi.GetDouble()) faults.Add($"{path}: above {hi.GetRawText()}");
                break;
            case "boolean" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                break;
            default:
                faults.Add($"{path}: not a{(type.GetString() is "object" or "array" or "integer" ? "n" : "")} {type.GetString()}");
                break;
        }
    }

    /// <summary>
    /// A colon follows the file name and a dot the deeper steps: "player.json" and "character" give
    /// "player.json: character", and "speed" then gives "player.json: character.speed".
    /// </summary>
    private static string Join(string path, string field) => path.EndsWith(".json", StringComparison.Ordinal) ? $"{path}: {field}" : $"{path}.{field}";
}
