using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// Asks before the game is left by Exit (the screen's button and the menu's): one click on a
/// button beside the timer must not end a game. Leave after a fall and on the end panel stay
/// one click, the game being over there anyway.
/// </summary>
public sealed class LeaveConfirm : Component
{
    public const string Question = "Leave the game? Your bag is saved.";

    private static readonly WorldLocal<LeaveConfirm> Instance = new();

    /// <summary>The dialog: the dimmed screen and its box.</summary>
    public GameObject? panel;

    public static LeaveConfirm? In => Instance.Value;

    public bool IsOpen => panel is { ActiveSelf: true };

    protected override void Awake() => Instance.Value = this;

    protected override void OnDestroy()
    {
        if (Instance.Value == this) Instance.Value = null;
    }

    /// <summary>Shows the question; without the dialog (a scene that has none) leaves at once.</summary>
    public static void Ask()
    {
        if (In is { panel: { } p }) p.SetActive(true);
        else Leave();
    }

    public void Btn_Stay() => panel?.SetActive(false);

    public void Btn_Leave()
    {
        panel?.SetActive(false);
        // The menu under the question goes too: the player is on his way out.
        GetComponent<Scr_SettingAc>()?.pa_Setting?.SetActive(false);
        Leave();
    }

    private static void Leave() => UI_Player.In?.Btn_Exit();
}
