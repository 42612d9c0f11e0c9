using System.Globalization;
using System.Text;

namespace CarrotKeep.Server;

/// <summary>
/// Names as the room shows them: no control or format characters (a newline would make a fake
/// chat line, a bidirectional mark would turn the text round), never empty, never a name the
/// game speaks with itself, and one of each in a room.
/// </summary>
public static class PlayerNames
{
    /// <summary>Names only the game may show as a speaker.</summary>
    private static readonly string[] Reserved = { "server", "system", "admin", "administrator", "moderator", "anonymous", "host" };

    /// <summary>The name cleaned; a name with nothing left, or a reserved one, becomes a made-up one like the name screen's.</summary>
    public static string Clean(string? name)
    {
        var b = new StringBuilder(name?.Length ?? 0);
        bool space = false;
        foreach (char c in name ?? "")
        {
            var kind = char.GetUnicodeCategory(c);
            if (kind is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse)
                continue;
            // Runs of spaces of any kind are one space.
            if (char.IsWhiteSpace(c))
            {
                space = b.Length > 0;
                continue;
            }
            if (space) b.Append(' ');
            space = false;
            b.Append(c);
        }
        string clean = b.ToString();
        return clean.Length == 0 || IsReserved(clean) ? MadeUp() : clean;
    }

    public static bool IsReserved(string name)
    {
        foreach (var r in Reserved)
            if (string.Equals(name, r, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>"P1 (2)" when "P1" is taken in the room, "P1 (3)" when that is too; names differing only in case count as the same.</summary>
    public static string Unique(string name, IEnumerable<string> taken)
    {
        var used = new HashSet<string>(taken, StringComparer.OrdinalIgnoreCase);
        if (!used.Contains(name)) return name;
        for (int n = 2; ; n++)
        {
            string candidate = $"{name} ({n.ToString(CultureInfo.InvariantCulture)})";
            if (!used.Contains(candidate)) return candidate;
        }
    }

    private static string MadeUp() => "player" + Random.Shared.Next(100, 10000).ToString(CultureInfo.InvariantCulture);
}
