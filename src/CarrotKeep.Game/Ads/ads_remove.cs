using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>Takes the banner away when its object starts (the game scene plays without one).</summary>
public sealed class ads_remove : Component
{
    protected override void Start() => World.App.Adverts.Hide(AdvertType.Banner);
}
