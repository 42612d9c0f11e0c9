using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Tells the hosting web page to show its adverts and its video adverts.</summary>
public sealed class onHtml_Ads : Component
{
    protected override void Start()
    {
        World.App.WebHost.Call("onAds", "on");
        World.App.WebHost.Call("onVideoAds", "onVideo");
    }
}
