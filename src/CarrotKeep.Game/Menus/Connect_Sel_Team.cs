using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// Puts the local player into the world once the room is joined: one button per team, then at
/// once the team <see cref="Team.none"/> and the network spawn of the character, and the panel
/// hides. A team button still in reach does the same with its team.
/// </summary>
public sealed class Connect_Sel_Team : Component
{
    public const string ButtonTemplate = TemplatePaths.Button_Team;
    public const string PlayerTemplate = TemplatePaths.Player;
    public static readonly Vector3 SpawnPosition = new(-277f, 10f, 40f);

    public GameObject? panel_team;

    protected override void Start()
    {
        foreach (var team in Enum.GetValues<Team>())
        {
            var button = World.Templates.Instantiate(ButtonTemplate, (panel_team ?? GameObject).Transform, worldPositionStays: false);
            var t = team;
            if (button.GetComponent<Button>() is { } b) b.Clicked += () => Sel_Team(t);
            if (button.GetComponent<Image>() is { } image) image.Color = Team_Color.getColor(team);
            if (button.GetComponentInChildren<Label>(true) is { } label) label.Text = team.ToString();
        }
        SetTeam(Team.none);
        SpawnCharacter();
        GameObject.SetActive(false);
    }

    public void Sel_Team(Team team)
    {
        SetTeam(team);
        SpawnCharacter();
        GameObject.SetActive(false);
    }

    /// <summary>The game menu's team choice: the team changes, the character stays as he is.</summary>
    public static void ChangeTeam(Team team) => SetTeam(team);

    public static T GetRandomEnum<T>() where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values[Rng.Range(0, values.Length)];
    }

    // Beside whoever already stands on the spawn point, never on his head.
    private static void SpawnCharacter()
    {
        var character = Network.Spawn(PlayerTemplate, ArrivalGround.Near(SpawnPosition), Quaternion.Identity, 0, new object?[] { 1 });
        character?.AddComponent<ArrivalSpacing>();
    }

    /// <summary>The team goes to every client as the player property "team", before the character.</summary>
    private static void SetTeam(Team team)
    {
        if (!Network.IsConnectedAndReady)
        {
            Debug.LogWarning($"team {team} not set: the network is not ready");
            return;
        }
        var me = Network.LocalPlayer;
        if (Team_Color.FromProperty(me["team"]) == team) return;
        me.SetProperties(new Dictionary<string, object?> { ["team"] = (byte)team });
    }
}
