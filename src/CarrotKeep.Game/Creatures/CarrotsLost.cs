using System.Globalization;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The end panel, the carrots' <c>Over</c>: when it shows, it lists every player of the room by
/// score, a fallen one (whose character is gone) too, with the score he had when he fell (his
/// player properties keep it).
/// </summary>
public sealed class CarrotsLost : Component
{
    public Label? scores;

    // Refreshed every frame while the panel shows: kept lists and characters, so a frame makes nothing.
    private readonly List<GameObject> _found = new();
    private readonly List<(string Name, float Score, bool Fell)> _ranked = new();
    private readonly HashSet<int> _listed = new();
    private char[] _text = new char[256];
    private int _length;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        // The game is over for everyone: "You fell." would sit over the scores with a second Leave.
        if (UI_Player.In?.panel_over is { ActiveSelf: true } fell) fell.SetActive(false);
        Refresh();
    }

    private void Refresh()
    {
        if (scores is null) return;
        _ranked.Clear();
        _listed.Clear();
        foreach (var p in World.FindAllWithTag(Tags.Player, _found))
        {
            if (p.GetComponent<Player_Status>() is not { } s) continue;
            if (p.GetComponent<NetworkView>() is { OwnerNumber: > 0 } view && !_listed.Add(view.OwnerNumber)) continue;
            Rank(s.player_name, s.player_score, fell: false);
        }
        // Players of the room without a character: they fell, with the score their properties keep.
        if (Network.InRoom && Network.CurrentRoom is { } room)
            foreach (var player in room.Players.Values)
            {
                if (player.IsInactive || _listed.Contains(player.Number)) continue;
                Rank(PlayerProperties.Name(player), PlayerProperties.FallenScore(player), fell: PlayerProperties.HasFallen(player));
            }
        _length = 0;
        Span<char> number = stackalloc char[48];
        for (int i = 0; i < _ranked.Count; i++)
        {
            var (name, score, fallen) = _ranked[i];
            if (i > 0) Append("\n");
            Append(name.Length == 0 ? "player" : name);
            if (fallen) Append(Table.FallenMark);
            Append("   ");
            Append(score.TryFormat(number, out int n, "0", CultureInfo.InvariantCulture) ? number[..n] : score.ToString("0", CultureInfo.InvariantCulture));
        }
        scores.SetText(_text.AsSpan(0, _length));
    }

    // Highest first; equal scores keep the order the players were found in.
    private void Rank(string name, float score, bool fell)
    {
        int at = _ranked.Count;
        while (at > 0 && _ranked[at - 1].Score < score) at--;
        _ranked.Insert(at, (name, score, fell));
    }

    private void Append(ReadOnlySpan<char> s)
    {
        if (_length + s.Length > _text.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, _length + s.Length));
        s.CopyTo(_text.AsSpan(_length));
        _length += s.Length;
    }
}
