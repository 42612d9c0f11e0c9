using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The sound button: its "sound off" mark shown means muted. The mark follows the sound as it
/// is (muted in the main menu stays muted in the game, and the game's button says so); a press
/// turns it the other way. Nothing is stored.
/// </summary>
public sealed class Scr_SoundSetting : Component
{
    public GameObject? imgPid;

    private static bool Muted => AudioListener.Volume <= 0f;

    protected override void OnEnable() => ShowState();

    protected override void Start() => ShowState();

    protected override void Update() => ShowState();

    private void ShowState()
    {
        if (imgPid is not null && imgPid.ActiveSelf != Muted) imgPid.SetActive(Muted);
    }

    public void btnSound()
    {
        AudioListener.Volume = Muted ? 1f : 0f;
        ShowState();
    }
}
