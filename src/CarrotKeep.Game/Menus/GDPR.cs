using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The consent screen for personalised adverts. Yes or no is stored for good and the screen is
/// not shown again; closing without an answer stores nothing, so it comes back next time.
/// </summary>
public sealed class GDPR : Component
{
    public const string TitleText = "Carrot Keep";

    public Image? mainPanel;
    public Image? yesPanel;
    public Image? noPanel;
    public Label? mainText;
    /// <summary>Shown with the page's address when no browser could be opened, so the player can still read it.</summary>
    public Label? txt_noBrowser;
    private readonly string mainString;

    public GDPR()
    {
        mainString = " personalises its advertising through our advertising partner. Our advertising partner and its partners "
            + "may collect and process personal data such as device identifiers, location data and other demographic and "
            + "interest data to tailor the adverts you see. By consenting you will see adverts that our advertising partner "
            + "believes are more relevant to you; open the privacy policy to learn more. By agreeing you confirm that you are "
            + "over the age of 16 and would like personalised adverts.";
    }

    protected override void Start()
    {
        if (mainText is not null) mainText.Text = TitleText + mainString;
    }

    public void onYesClick() => Answer(1, yesPanel);

    public void onNoClick() => Answer(0, noPanel);

    private void Answer(int consent, Image? shown)
    {
        StoredSettings.SetInt(StoredKeys.ConsentAnswered, 1);
        StoredSettings.SetInt(StoredKeys.ConsentAds, consent);
        mainPanel?.GameObject.SetActive(false);
        shown?.GameObject.SetActive(true);
    }

    public void onPLClick()
    {
        string page = BuildSettings.Of(World).PrivacyPage;
        if (Application.OpenUrl(page) || txt_noBrowser is null) return;
        txt_noBrowser.Text = "No browser could be opened here. The privacy policy is at " + page;
        txt_noBrowser.GameObject.SetActive(true);
    }

    public void onCloseClick() => World.Scenes.LoadScene(MenuScenes.Main);
}
