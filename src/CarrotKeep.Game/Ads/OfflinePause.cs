using CarrotKeep.Engine;
using CarrotKeep.Net;

namespace CarrotKeep.Game;

/// <summary>
/// Alone, the game menu and the leave question stop the world (the day timer, vitals, creatures,
/// physics) until they close; in a room the others play on, so nothing stops there and the menu
/// says so.
/// </summary>
public sealed class OfflinePause : Component
{
    public const string GoesOnText = "The game goes on while you are in the menu";

    public GameObject? menu;
    public GameObject? leave;
    /// <summary>The menu's line for online play.</summary>
    public GameObject? goesOn;

    private bool _paused;

    public bool Paused => _paused;

    protected override void Update()
    {
        bool offline = Network.OfflineMode;
        goesOn?.SetActive(!offline);
        bool pause = offline && (menu is { ActiveInHierarchy: true } || leave is { ActiveInHierarchy: true });
        if (pause == _paused) return;
        _paused = pause;
        Time.TimeScale = pause ? 0f : 1f;
        Debug.Log(pause ? "game paused" : "game resumed");
    }

    // Never leave the next scene stopped.
    protected override void OnDestroy()
    {
        if (_paused) World.Time.TimeScale = 1f;
    }
}
