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

    public void onPLClick() => Application.OpenUrl(BuildSettings.Of(World).PrivacyPage);

    public void onCloseClick() => World.Scenes.LoadScene(MenuScenes.Main);
}
