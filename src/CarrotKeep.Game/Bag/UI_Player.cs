using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The game screen holder: the widgets other parts fill in, the play area, the periodic save
/// of the bag and the exit button.
/// </summary>
public sealed partial class UI_Player : Component
{
    private static readonly WorldLocal<UI_Player> Instance = new();

    public static UI_Player? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public static UI_Player? In => instance;

    public GameObject? panel_over;
    public Slider? slider_HP;
    public Slider? slider_Food;
    public Slider? slider_Water;
    public Label? txt_score;
    public Vector2 Map_Size = new(300, 300);

    protected override void Start()
    {
        instance = this;
        DisableScreenButtons();
        Invoke(nameof(SaveGame), 10);
    }

    /// <summary>Writes the bag to the stored settings and comes back in 10 seconds.</summary>
    public void SaveGame()
    {
        Debug.Log("Save");
        WriteBag();
        Invoke(nameof(SaveGame), 10);
    }

    private static void WriteBag()
    {
        var bag = Inventory.instance;
        if (bag is null) return;
        for (int i = 0; i < bag.slotScreipt.Count; i++)
        {
            // A slot whose item the content lacks is left exactly as it was stored.
            if (bag.slotScreipt[i] is { IsMissingRecord: true }) continue;
            StoredSettings.DeleteKey(StoredKeys.BagItem(i));
            StoredSettings.DeleteKey(StoredKeys.BagCount(i));
            if (bag.slotScreipt[i] is not { } d) continue;
            StoredSettings.SetString(StoredKeys.BagItem(i), d.item_ID.ToString());
            StoredSettings.SetInt(StoredKeys.BagCount(i), d.item_value);
        }
    }

    public void Btn_Exit()
    {
        World.App.Adverts.Show(AdvertType.Interstitial);
        SaveGame();
        LeaveRoom();
    }

    // What was gathered since the last periodic save is not lost when the app closes here.
    protected override void OnApplicationQuit()
    {
        Debug.Log("Save");
        WriteBag();
    }
}
