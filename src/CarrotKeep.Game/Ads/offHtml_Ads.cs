using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Tells the hosting web page to stop its adverts.</summary>
public sealed class offHtml_Ads : Component
{
    protected override void Start() => World.App.WebHost.Call("offAds", "off");
}
