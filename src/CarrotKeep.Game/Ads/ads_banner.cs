using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Asks for the banner at the bottom of the screen when its object starts.</summary>
public sealed class ads_banner : Component
{
    protected override void Start() => World.App.Adverts.Show(AdvertType.BannerBottom);
}
