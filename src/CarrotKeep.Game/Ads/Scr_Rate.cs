using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The rating button: the game's page in Apple's store on an iPhone, in Google's everywhere else.</summary>
public sealed class Scr_Rate : Component
{
    public void btnRate() => Application.OpenUrl(Application.Platform == RuntimePlatform.IPhonePlayer
        ? BuildSettings.Of(World).StoreApple
        : BuildSettings.Of(World).StoreAndroid);
}
