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
/// "score : name" in the player's team colour, with his round trip at its right. A player who
/// fell stays listed, greyed, with the score he fell with, for as long as he is in the room.
/// Keeps only what its rows show, and sends nothing. Outside a room its first row says where the
/// connection stands instead.
/// </summary>
public sealed class Table : Component
{
    public static readonly Color FallenColor = new(0.6f, 0.6f, 0.6f, 1f);
    public const string FallenMark = " (fell)";

    public Label[] info_player_text = Array.Empty<Label>();
    /// <summary>Beside each row, that player's round trip ("48 ms").</summary>
    public Label[] info_player_ping = Array.Empty<Label>();
    public int top;

    protected override void Update()
    {
        if (!Network.InRoom)
        {
            if (info_player_text.Length > 0) info_player_text[0].Text = StateText(Network.State, Network.OfflineMode);
            Array.Clear(_shown);
            foreach (var ping in info_player_ping) ping.Text = "";
            return;
        }
        if (_shown.Length != info_player_text.Length) _shown = new Row?[info_player_text.Length];

        // The lists are kept and a row's text made only when its record changed: this runs every frame.
        var ranked = _records;
        ranked.Clear();
        _listed.Clear();
        foreach (var go in World.FindAllWithTag(Tags.Player, _players))
            if (go.GetComponent<Player_Status>() is { } status)
            {
                int owner = go.GetComponent<NetworkView>()?.OwnerNumber ?? 0;
                _listed.Add(owner);
                ranked.Add(new Row(new Table_score(status.player_name, (int)Math.Min(int.MaxValue, Math.Truncate((double)Player_Status.ShownScore(status.player_score))), status.color_team), owner, false));
            }
        foreach (var p in Network.PlayerList)
            if (PlayerProperties.HasFallen(p) && !p.IsInactive && !_listed.Contains(p.Number))
                ranked.Add(new Row(new Table_score(PlayerProperties.Name(p), PlayerProperties.FallenScore(p), FallenColor), p.Number, true));
        // Highest score first, equal scores in the order they were found (an insertion sort is stable).
        for (int k = 1; k < ranked.Count; k++)
        {
            var r = ranked[k];
            int j = k - 1;
            for (; j >= 0 && ranked[j].Score.score < r.Score.score; j--) ranked[j + 1] = ranked[j];
            ranked[j + 1] = r;
        }

        int i = 0;
        // More records than rows would have nowhere to go: the rows end the list too.
        for (; i < ranked.Count && i != top && i < info_player_text.Length; i++)
        {
            var row = ranked[i];
            info_player_text[i].Color = row.Score.color;
            int? rtt = RoundTrip(row.Owner);
            if (i < info_player_ping.Length)
            {
                info_player_ping[i].Color = row.Score.color;
                if (rtt is { } ms) info_player_ping[i].SetText(ms, "0 ms");
                else info_player_ping[i].Text = "";
            }
            if (i < _shown.Length && _shown[i] is { } was && was.Same(row)) continue;
            info_player_text[i].Text = string.Format(CultureInfo.InvariantCulture, "{1} : {0}", row.Score.info_player, row.Score.score) + (row.Fallen ? FallenMark : "");
            if (i < _shown.Length) _shown[i] = row;
        }
        for (; i < info_player_text.Length; i++)
        {
            info_player_text[i].Text = "";
            if (i < info_player_ping.Length) info_player_ping[i].Text = "";
            if (i < _shown.Length) _shown[i] = null;
        }
    }

    /// <summary>The local player's own measure, the others' as they last told it.</summary>
    private static int? RoundTrip(int number)
    {
        if (Network.OfflineMode) return null; // no server to be far from
        if (number == Network.LocalPlayer.Number) return Math.Min(Network.RoundTripMs, PlayerProperties.MaxRoundTripMs);
        return Network.Client.GetPlayer(number) is { } p ? PlayerProperties.RoundTripMs(p) : null;
    }

    private readonly record struct Row(Table_score Score, int Owner, bool Fallen)
    {
        public bool Same(Row o) => Fallen == o.Fallen && Score.score == o.Score.score && Score.info_player == o.Score.info_player;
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

    private readonly List<Row> _records = new();
    private readonly List<GameObject> _players = new();
    private readonly HashSet<int> _listed = new();
    private Row?[] _shown = Array.Empty<Row?>();
}
