using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The player properties the game keeps beside "team", each set by the player himself (the
/// service lets no one set another's) and read defensively: a value of the wrong kind or out of
/// range reads as absent.
/// </summary>
public static class PlayerProperties
{
    public const string Team = "team";
    /// <summary>True once his character's health ran out; set before the character goes, so every client learns it first.</summary>
    public const string Fell = "fell";
    /// <summary>His score when he fell, so the room still lists it once the character is gone.</summary>
    public const string Score = "score";
    /// <summary>His round trip to the server in milliseconds, refreshed as it changes.</summary>
    public const string RoundTrip = "rtt";

    /// <summary>The longest round trip shown; anything above reads as this.</summary>
    public const int MaxRoundTripMs = 9999;

    public static bool HasFallen(Player p) => p[Fell] is true;

    public static int FallenScore(Player p) => p[Score] switch
    {
        int i => Math.Max(0, i),
        float f when float.IsFinite(f) => (int)Math.Clamp(MathF.Truncate(f), 0, int.MaxValue),
        double d when double.IsFinite(d) => (int)Math.Clamp(Math.Truncate(d), 0, int.MaxValue),
        _ => 0,
    };

    /// <summary>His round trip as he last told it, or null when he has not (or told nonsense).</summary>
    public static int? RoundTripMs(Player p) => p[RoundTrip] is int ms and >= 0 ? Math.Min(ms, MaxRoundTripMs) : null;

    /// <summary>The name the room knows him by, as the chat writes it.</summary>
    public static string Name(Player p) => Chat_Game.SenderLabel(p);
}
