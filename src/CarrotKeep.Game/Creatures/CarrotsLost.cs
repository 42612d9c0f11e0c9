using System.Globalization;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The end panel, the carrots' <c>Over</c>: when it shows, it lists the players by score.</summary>
public sealed class CarrotsLost : Component
{
    public Label? scores;

    // Refreshed every frame while the panel shows: kept lists and characters, so a frame makes nothing.
    private readonly List<GameObject> _found = new();
    private readonly List<(string Name, float Score)> _ranked = new();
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
        foreach (var p in World.FindAllWithTag(Tags.Player, _found))
        {
            if (p.GetComponent<Player_Status>() is not { } s) continue;
            // Highest first; equal scores keep the order the players were found in.
            int at = _ranked.Count;
            while (at > 0 && _ranked[at - 1].Score < s.player_score) at--;
            _ranked.Insert(at, (s.player_name, s.player_score));
        }
        _length = 0;
        Span<char> number = stackalloc char[48];
        for (int i = 0; i < _ranked.Count; i++)
        {
            var (name, score) = _ranked[i];
            if (i > 0) Append("\n");
            Append(name.Length == 0 ? "player" : name);
            Append("   ");
            Append(score.TryFormat(number, out int n, "0", CultureInfo.InvariantCulture) ? number[..n] : score.ToString("0", CultureInfo.InvariantCulture));
        }
        scores.SetText(_text.AsSpan(0, _length));
    }

    private void Append(ReadOnlySpan<char> s)
    {
        if (_length + s.Length > _text.Length) Array.Resize(ref _text, Math.Max(_text.Length * 2, _length + s.Length));
        s.CopyTo(_text.AsSpan(_length));
        _length += s.Length;
    }
}
