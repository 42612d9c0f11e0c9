using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The reward panel: opening a scene with it drops an earlier reward; the watch button grants
/// the reward kit for the next game at once.
/// </summary>
public sealed class Scr_Reward : Component
{
    public GameObject? paReward;
    public GameObject? paWatch;

    protected override void Start() => StoredSettings.SetInt(StoredKeys.Reward, 0);

    public void btnReward()
    {
        if (paReward is null) return;
        paReward.SetActive(!paReward.ActiveSelf);
    }

    public void btnWatch()
    {
        Debug.Log("ads reward");
        StoredSettings.SetInt(StoredKeys.Reward, 1);
        paWatch?.SetActive(false);
        paReward?.SetActive(false);
    }
}
