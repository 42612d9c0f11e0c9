using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// The settings asset "GameSetting": the version string given to the networking service and
/// the item catalogue. Loaded once per world and kept.
/// </summary>
public sealed class Scr_GameData : Component
{
    public const string ResourceName = TemplatePaths.GameSetting;

    private static readonly WorldLocal<Scr_GameData> Instance = new();

    public static Scr_GameData? instance
    {
        get => Instance.Value;
        set => Instance.Value = value;
    }

    public string netVersion = "";
    public List<Item_Data> itemGame_ALL = new();

    /// <summary>The asset, loaded from the resource "GameSetting" the first time; null when missing.</summary>
    public static Scr_GameData? In
    {
        get
        {
            var cached = instance;
            if (cached is null || cached.IsDestroyed)
            {
                instance = GameObject.Load(ResourceName)?.GetComponent<Scr_GameData>();
            }
            return instance;
        }
    }

    /// <summary>Catalogue lookup: the last record with that identifier, or null.</summary>
    public Item_Data? getItem(ItemID id)
    {
        for (int i = itemGame_ALL.Count - 1; i >= 0; i--)
            if (itemGame_ALL[i] is { } d && d.item_ID == id) return d;
        return null;
    }
}
