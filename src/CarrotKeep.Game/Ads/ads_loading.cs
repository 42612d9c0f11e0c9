using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Starts the advert layer with the player's answer to the consent screen; lives for the rest of the run.</summary>
public sealed class ads_loading : Component
{
    public const AdvertType Types = AdvertType.Interstitial | AdvertType.BannerView | AdvertType.RewardedVideo;

    protected override void Start()
    {
        GameObject.DontDestroyOnLoad(GameObject);
        bool consent = StoredSettings.GetInt(StoredKeys.ConsentAds, 0) == 1;
        World.App.Adverts.Initialize(BuildSettings.AdvertKey, Types, consent);
    }
}
