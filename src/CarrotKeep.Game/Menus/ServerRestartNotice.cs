using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// The game scene's word that the server is restarting: a notice near the top, then, a moment
/// later, the game leaves the server (the bag saved) and Rejoin takes the player back into his
/// room on the live server the old one named, where it is made again under its name.
/// </summary>
public sealed class ServerRestartNotice : Component, INetworkCallbacks
{
    public const string Text = "This server is restarting";
    public const string Moving = "Moving you to another server…";
    /// <summary>Seconds the notice stands before the game moves on.</summary>
    public const float LeaveAfter = 3f;

    public GameObject? panel_notice;
    public Label? txt_notice;

    public void OnServerRestarting(string text, string next)
    {
        if (txt_notice is not null) txt_notice.Text = $"{Text}. {(next.Length > 0 ? Moving : "Rejoin when it is back.")}";
        panel_notice?.SetActive(true);
        Debug.Log($"server restarting{(next.Length > 0 ? $": moving to {next}" : "")}");
        if (!IsInvoking(nameof(Leave))) Invoke(nameof(Leave), LeaveAfter);
    }

    // The lost connection's path from here: the bag saved, the main menu's Rejoin pressed by itself.
    public void Leave()
    {
        if (Network.IsConnected) Network.Disconnect();
    }

    /// <summary>The notice under the top bar, hidden until the server says it restarts.</summary>
    public static ServerRestartNotice Build(World world, Canvas canvas)
    {
        var panel = UiFactory.Panel(canvas, "Panel_Restarting", new Color(0.42f, 0.25f, 0.04f, 0.92f));
        panel.Rect.Place(Alignment.Top, new Vector2(0, 168), new Vector2(640, 56));
        panel.RaycastTarget = false;
        var text = UiFactory.Label(panel, "Text", Text, 20, Alignment.Center, new Color(1f, 0.95f, 0.85f));
        text.Rect.Place(Alignment.Center, Vector2.Zero, new Vector2(624, 48));
        var notice = world.Construct(() =>
        {
            // On an object of its own: the hidden panel hears no network events.
            var c = new GameObject(world, "ServerRestartNotice").AddComponent<ServerRestartNotice>();
            c.panel_notice = panel.GameObject;
            c.txt_notice = text;
            return c;
        });
        panel.GameObject.SetActive(false);
        return notice;
    }
}
