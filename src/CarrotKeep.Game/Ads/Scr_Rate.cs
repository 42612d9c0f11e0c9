using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The rating button: the game's page in Apple's store on an iPhone, in Google's everywhere else.</summary>
public sealed class Scr_Rate : Component
{
    /// <summary>Shown, with the store page's address in its text, when no browser could be opened.</summary>
    public GameObject? pa_noBrowser;
    public Label? txt_noBrowser;

    public void btnRate()
    {
        string page = Application.Platform == RuntimePlatform.IPhonePlayer
            ? BuildSettings.Of(World).StoreApple
            : BuildSettings.Of(World).StoreAndroid;
        if (Application.OpenUrl(page) || txt_noBrowser is null) return;
        txt_noBrowser.Text = "No browser could be opened here. The store page is at " + page;
        pa_noBrowser?.SetActive(true);
    }
}
