using System.Globalization;
using System.Text.Json;

namespace CarrotKeep.Game;

/// <summary>The tunable figures of one creature template, as content/creatures.json gives them.</summary>
public sealed record CreatureFigures(AIMode Kind, float Hp, float HpMax, float Speed, float Atk, bool ShowHP)
{
    public const string File = "creatures.json";

    /// <summary>What each template has when the file is missing or its entry is faulty.</summary>
    public static readonly IReadOnlyDictionary<string, CreatureFigures> BuiltIn = new Dictionary<string, CreatureFigures>(StringComparer.Ordinal)
    {
        [CreatureTemplates.Animal1] = new(AIMode.Animal, 40, 40, 4, 0, true),
        [CreatureTemplates.Animal2] = new(AIMode.Animal, 70, 70, 3, 4, true),
        [CreatureTemplates.Moster1] = new(AIMode.Moster, 50, 50, 5, 10, true),
    };

    /// <summary>
    /// Reads the file in <paramref name="directory"/>. Every fault names the file and the field
    /// and goes to <paramref name="errors"/>; a faulty or missing entry keeps its built-in figures.
    /// </summary>
    public static Dictionary<string, CreatureFigures> Load(string directory, List<string> errors)
    {
        var figures = new Dictionary<string, CreatureFigures>(BuiltIn, StringComparer.Ordinal);
        var path = Path.Combine(directory, File);
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(System.IO.File.ReadAllText(path),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{File}: cannot be read ({e.Message}); the built-in creatures are used");
            return figures;
        }
        catch (JsonException e)
        {
            errors.Add($"{File}: not valid JSON (line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}); the built-in creatures are used");
            return figures;
        }
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("creatures", out var list) || list.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{File}: creatures: an object of entries by template name is needed; the built-in creatures are used");
            return figures;
        }
        foreach (var entry in list.EnumerateObject())
        {
            var where = $"{File}: creatures.{entry.Name}";
            if (!BuiltIn.ContainsKey(entry.Name))
            {
                errors.Add($"{where}: not a creature template ({string.Join(", ", BuiltIn.Keys)})");
                continue;
            }
            if (Read(entry.Value, where, errors) is { } read) figures[entry.Name] = read;
            else errors.Add($"{where}: left at its built-in figures");
        }
        foreach (var name in BuiltIn.Keys)
            if (!list.TryGetProperty(name, out _))
                errors.Add($"{File}: creatures.{name}: missing; the built-in figures are used");
        return figures;
    }

    private static CreatureFigures? Read(JsonElement e, string where, List<string> errors)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{where}: an object is needed");
            return null;
        }
        int before = errors.Count;
        var kind = AIMode.None;
        if (!e.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String
            || !Enum.TryParse(k.GetString(), false, out kind) || !Enum.GetNames<AIMode>().Contains(k.GetString()))
            errors.Add($"{where}.kind: one of {string.Join(", ", Enum.GetNames<AIMode>())} is needed");
        float Number(string field, float min, float max)
        {
            if (e.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && d >= min && d <= max)
                return (float)d;
            errors.Add($"{where}.{field}: a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)} is needed");
            return 0f;
        }
        float hp = Number("hp", 0.1f, 100000), hpmax = Number("hpmax", 0.1f, 100000);
        float speed = Number("speed", 0, 100), atk = Number("atk", 0, 10000);
        bool show = false;
        if (!e.TryGetProperty("showHP", out var s) || s.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            errors.Add($"{where}.showHP: true or false is needed");
        else show = s.GetBoolean();
        foreach (var p in e.EnumerateObject())
            if (p.Name is not ("kind" or "hp" or "hpmax" or "speed" or "atk" or "showHP"))
                errors.Add($"{where}.{p.Name}: not a creature figure (kind, hp, hpmax, speed, atk, showHP)");
        return errors.Count > before ? null : new CreatureFigures(kind, hp, hpmax, speed, atk, show);
    }
}
