using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The colour a team is shown in (name plates, team buttons, scoreboard rows) and who may hurt whom.</summary>
public static class Team_Color
{
    public static Color getColor(Team team) => team switch
    {
        Team.none => new Color(1f, 1f, 1f, 1f),
        Team.red => new Color(1f, 0f, 0f, 1f),
        Team.blue => new Color(0f, 0f, 1f, 1f),
        Team.green => new Color(0f, 1f, 0f, 1f),
        Team.yellow => new Color(1f, 0.92156863f, 0.015686275f, 1f),
        Team.magenta => new Color(1f, 0f, 1f, 1f),
        Team.cyan => new Color(0f, 1f, 1f, 1f),
        _ => new Color(1f, 1f, 1f, 1f),
    };

    /// <summary>Whether a "team" property holds a team at all: absent is none, anything else not a team is a fault.</summary>
    public static bool IsTeam(object? value) => value is null || value is Team || value is byte b && Enum.IsDefined(typeof(Team), b);

    /// <summary>The team number read from a player property; anything unknown or absent is <see cref="Team.none"/>.</summary>
    public static Team FromProperty(object? value) => value switch
    {
        byte b when Enum.IsDefined(typeof(Team), b) => (Team)b,
        Team t => t,
        _ => Team.none,
    };

    /// <summary>
    /// Whether another player's weapon, projectile or trap hurts a player: when the two teams
    /// differ, or when the victim is in no team. Teams are the names kept in <c>player_team</c>.
    /// </summary>
    public static bool Hostile(string attackerTeam, string victimTeam) =>
        attackerTeam != victimTeam || victimTeam == nameof(Team.none);
}
