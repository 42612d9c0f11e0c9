using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// After a second without a word from the server the world dims and a notice says so, counting
/// down to the moment the connection is given up ("Connection lost — reconnecting… 3 s"); it
/// clears the moment traffic comes back. Offline nothing is ever silent.
/// </summary>
public sealed class ConnectionNotice : Component
{
    public const int ShowAfterMs = 1000;
    public const string Words = "Connection lost — reconnecting… ";

    /// <summary>The notice and the dimming over the world, shown together.</summary>
    public GameObject? notice;
    public GameObject? dim;
    public Label? text;

    public bool IsShown => notice is { ActiveSelf: true };

    protected override void Update()
    {
        int silent = Network.InRoom ? Network.SilenceMs : 0;
        bool show = silent >= ShowAfterMs;
        if (show != _shown)
        {
            _shown = show;
            // The moments a player saw the notice come and go, for whoever reads the log after him.
            // Cleared by the link's end is not the server heard again.
            if (show) Debug.Log($"connection: nothing from the server for {silent} ms");
            else if (Network.InRoom) Debug.Log("connection: the server is heard again");
        }
        if (notice is not null && notice.ActiveSelf != show) notice.SetActive(show);
        if (dim is not null && dim.ActiveSelf != show) dim.SetActive(show);
        if (!show || text is null) return;
        int left = (int)MathF.Ceiling((Network.Client.Settings.LinkTimeoutMs - silent) / 1000f);
        int seconds = Math.Max(1, left);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        text.Text = Words + seconds + " s";
    }

    private int _shownSeconds;
    private bool _shown;

    /// <summary>The dimming under every widget and the notice over them, at the top centre under the room line.</summary>
    public static ConnectionNotice Build(World world)
    {
        var under = UiFactory.ScreenCanvas(world, "ConnectionDim", sortOrder: -40);
        var dim = UiFactory.Panel(under, "Dim", new Color(0.02f, 0.02f, 0.05f, 0.5f));
        dim.Rect.Stretch();
        dim.RaycastTarget = false;
        dim.GameObject.SetActive(false);

        var over = UiFactory.ScreenCanvas(world, "ConnectionNotice", sortOrder: 45);
        var panel = UiFactory.Panel(over, "Notice", new Color(0.35f, 0.08f, 0.05f, 0.92f));
        // Under the room line; the band below it stays free for the server's own notices.
        panel.Rect.Place(Alignment.Top, new Vector2(0, 46), new Vector2(400, 40)); // clear of the menu button at its left
        panel.RaycastTarget = false;
        var label = UiFactory.Label(panel, "Text", Words + "4 s", 20, Alignment.Center, new Color(1f, 0.92f, 0.85f));
        label.Rect.Stretch();
        label.Wrap = false;
        panel.GameObject.SetActive(false);

        return world.Construct(() =>
        {
            var c = new GameObject(world, nameof(ConnectionNotice)).AddComponent<ConnectionNotice>();
            (c.notice, c.dim, c.text) = (panel.GameObject, dim.GameObject, label);
            return c;
        });
    }
}
