using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The sound button: its "sound off" mark shown means muted. The scene's own mark decides
/// whether the scene starts silent; nothing is stored.
/// </summary>
public sealed class Scr_SoundSetting : Component
{
    public GameObject? imgPid;

    protected override void Start() => AudioListener.Volume = Muted ? 0f : 1f;

    private bool Muted => imgPid is { ActiveSelf: true };

    public void btnSound()
    {
        if (imgPid is null) return;
        if (Muted)
        {
            imgPid.SetActive(false);
            AudioListener.Volume = 1f;
        }
        else
        {
            imgPid.SetActive(true);
            AudioListener.Volume = 0f;
        }
    }
}
