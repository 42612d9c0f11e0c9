using System.Globalization;
using System.Text;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The end panel, the carrots' <c>Over</c>: when it shows, it lists the players by score.</summary>
public sealed class CarrotsLost : Component
{
    public Label? scores;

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
        var sb = new StringBuilder();
        var players = GameObject.FindGameObjectsWithTag(Tags.Player)
            .Select(p => p.GetComponent<Player_Status>())
            .Where(s => s is not null)
            .Select(s => (Name: s!.player_name, Score: s.player_score))
            .OrderByDescending(p => p.Score);
        foreach (var (name, score) in players)
            sb.Append(name.Length == 0 ? "player" : name).Append("   ").Append(score.ToString("0", CultureInfo.InvariantCulture)).Append('\n');
        var text = sb.ToString().TrimEnd('\n');
        if (scores.Text != text) scores.Text = text;
    }
}
