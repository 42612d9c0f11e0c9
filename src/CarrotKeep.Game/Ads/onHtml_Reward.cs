using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The web build's reward button: asks the hosting page for its reward advert.</summary>
public sealed class onHtml_Reward : Component
{
    public void btnOnHtmlReward() => World.App.WebHost.Call("onReward", "reward");
}
