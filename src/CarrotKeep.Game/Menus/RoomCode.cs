namespace CarrotKeep.Game;

/// <summary>
/// The code a player reads at the top of the screen and types into the friend's-room field. The
/// service names its rooms "room-" and ten hex digits, with or without a directory of servers;
/// the code is the digits. Whatever <see cref="Of"/> shows, <see cref="Parse"/> gives back the room's name.
/// </summary>
public static class RoomCode
{
    public const string Prefix = "room-";
    public const int Digits = 10;
    /// <summary>What the friend's-room field shows before anything is typed: a code of the real form.</summary>
    public const string Example = "4b0e7a19c2";

    /// <summary>The code of a room: its digits for a name the service made, the name itself for any other.</summary>
    public static string Of(string roomName) =>
        roomName.Length == Prefix.Length + Digits && roomName.StartsWith(Prefix, StringComparison.Ordinal) && IsDigits(roomName.AsSpan(Prefix.Length))
            ? roomName[Prefix.Length..]
            : roomName;

    /// <summary>
    /// The room a player means: a code ("4b0e7a19c2", any case, leading zeros left out), the room
    /// line as it reads ("Room 4b0e7a19c2 · 3/5"), or a room's full name.
    /// </summary>
    public static string Parse(string typed)
    {
        var t = typed.Trim();
        if (t.StartsWith("room ", StringComparison.OrdinalIgnoreCase)) t = t[5..].Trim();
        int dot = t.IndexOf(" · ", StringComparison.Ordinal);
        if (dot > 0) t = t[..dot].Trim();
        if (t.Length is > 0 and <= Digits && t.All(Uri.IsHexDigit)) return Prefix + t.ToLowerInvariant().PadLeft(Digits, '0');
        return t;
    }

    private static bool IsDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (!(c is >= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        return true;
    }
}
