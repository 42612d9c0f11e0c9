namespace CarrotKeep.Game;

/// <summary>The tunable figures of one creature template, as content/creatures.json gives them.</summary>
public sealed record CreatureFigures(AIMode Kind, float Hp, float HpMax, float Speed, float Atk, bool ShowHP)
{
    public const string File = "creatures.json";

    /// <summary>The templates the file gives figures for, one entry each.</summary>
    public static readonly string[] Templates = { CreatureTemplates.Animal1, CreatureTemplates.Animal2, CreatureTemplates.Moster1 };

    /// <summary>Every template's figures; a faulty or missing entry is reported and keeps the built-in copy's figures.</summary>
    public static Dictionary<string, CreatureFigures> Read(ContentNode root, ContentFaults f)
    {
        root.OnlyFields(f, "creatures");
        var list = root.Obj("creatures", f);
        list.OnlyFields(f, Templates);
        var figures = new Dictionary<string, CreatureFigures>(StringComparer.Ordinal);
        foreach (var name in Templates)
            figures[name] = f.EntryOr(() => Entry(list, name, f),
                () => Entry(ContentFiles.BuiltIn(File).Obj("creatures", f), name, f)!, "the built-in entry");
        return figures;
    }

    private static CreatureFigures? Entry(ContentNode list, string name, ContentFaults f)
    {
        var e = list.Obj(name, f);
        e.OnlyFields(f, "kind", "hp", "hpmax", "speed", "atk", "showHP");
        return new CreatureFigures(
            e.Enum("kind", f, AIMode.None),
            e.Float("hp", 0.1f, 100000f, f),
            e.Float("hpmax", 0.1f, 100000f, f),
            e.Float("speed", 0f, 100f, f),
            e.Float("atk", 0f, 10000f, f),
            e.Bool("showHP", f));
    }
}
