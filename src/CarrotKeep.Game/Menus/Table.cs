using System.Globalization;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>One player's line of the scoreboard.</summary>
public struct Table_score
{
    public string info_player;
    public int score;
    public Color color;

    public Table_score(string info_player, int score, Color color)
    {
        this.info_player = info_player;
        this.score = score;
        this.color = color;
    }
}

/// <summary>
/// The scoreboard: every frame, the characters in the scene ranked by score, each row
/// "score : name" in the player's team colour. Keeps only what its rows show, and sends nothing.
/// Outside a room its first row says where the connection stands instead.
/// </summary>
public sealed class Table : Component
{
    public Label[] info_player_text = Array.Empty<Label>();
    public int top;

    protected override void Update()
    {
        if (!Network.InRoom)
        {
            if (info_player_text.Length > 0) info_player_text[0].Text = StateText(Network.State, Network.OfflineMode);
            Array.Clear(_shown);
            return;
        }
        if (_shown.Length != info_player_text.Length) _shown = new Table_score?[info_player_text.Length];

        // The lists are kept and a row's text made only when its record changed: this runs every frame.
        var ranked = _records;
        ranked.Clear();
        foreach (var go in World.FindAllWithTag(Tags.Player, _players))
            if (go.GetComponent<Player_Status>() is { } status)
                ranked.Add(new Table_score(status.player_name, (int)Math.Min(int.MaxValue, Math.Truncate((double)Player_Status.ShownScore(status.player_score))), status.color_team));
        // Highest score first, equal scores in the order they were found (an insertion sort is stable).
        for (int k = 1; k < ranked.Count; k++)
        {
            var r = ranked[k];
            int j = k - 1;
            for (; j >= 0 && ranked[j].score < r.score; j--) ranked[j + 1] = ranked[j];
            ranked[j + 1] = r;
        }

        int i = 0;
        // More records than rows would have nowhere to go: the rows end the list too.
        for (; i < ranked.Count && i != top && i < info_player_text.Length; i++)
        {
            info_player_text[i].Color = ranked[i].color;
            if (i < _shown.Length && _shown[i] is { } was && was.info_player == ranked[i].info_player && was.score == ranked[i].score) continue;
            info_player_text[i].Text = string.Format(CultureInfo.InvariantCulture, "{1} : {0}", ranked[i].info_player, ranked[i].score);
            if (i < _shown.Length) _shown[i] = ranked[i];
        }
        for (; i < info_player_text.Length; i++)
        {
            info_player_text[i].Text = "";
            if (i < _shown.Length) _shown[i] = null;
        }
    }

    /// <summary>Where the connection stands, in a player's words (the log keeps the state's own name).</summary>
    public static string StateText(ClientState state, bool offline) => state switch
    {
        ClientState.PingingRegions or ClientState.ConnectingToServer or ClientState.Authenticating => "Connecting...",
        ClientState.ConnectedToMasterServer or ClientState.JoiningLobby or ClientState.JoinedLobby => offline ? "Offline, in no room" : "Connected, in no room",
        ClientState.Joining => "Joining a room...",
        ClientState.Joined => offline ? "Offline" : "In a room",
        ClientState.Leaving => "Leaving the room...",
        ClientState.Disconnecting => "Disconnecting...",
        _ => "Not connected",
    };

    private readonly List<Table_score> _records = new();
    private readonly List<GameObject> _players = new();
    private Table_score?[] _shown = Array.Empty<Table_score?>();
}
