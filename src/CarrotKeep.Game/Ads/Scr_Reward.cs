using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The reward panel: opening a scene with it drops an earlier reward; the watch button grants
/// the reward kit for the next game at once.
/// </summary>
public sealed class Scr_Reward : Component
{
    public const string KitText = "Your next game starts with 200 wood, 200 stone, a miner and 100 rounds.";
    public const string TakenText = "Kit taken. " + KitText;

    public GameObject? paReward;
    public GameObject? paWatch;
    /// <summary>The menu's line saying the kit was taken and what it brings.</summary>
    public Label? txt_taken;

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
        if (txt_taken is not null)
        {
            txt_taken.Text = TakenText;
            txt_taken.GameObject.SetActive(true);
        }
    }
}
