namespace CarrotKeep.Game;

/// <summary>The stored settings the game reads, and the Desktop writes before the first scene.</summary>
public static class StoredKeys
{
    /// <summary>How the game scene joins a room: <see cref="ModeOnline"/> or <see cref="ModeOffline"/>.</summary>
    public const string Mode = "mode";
    public const string ModeOnline = "online";
    public const string ModeOffline = "offline";
    /// <summary>The player's name, his nickname in a room.</summary>
    public const string Name = "name";

    /// <summary>1 once the consent screen has been answered, either way.</summary>
    public const string ConsentAnswered = "result_gdpr";

    /// <summary>1: the player agreed to personalised adverts; 0: refused.</summary>
    public const string ConsentAds = "result_gdpr_sdk";

    /// <summary>1 once Play has been pressed on this device.</summary>
    public const string Ads = "ads";

    /// <summary>1: the next game starts with the reward kit.</summary>
    public const string Reward = "reward";

    /// <summary>The item kept in bag slot <paramref name="slot"/>, by its <c>ItemID</c> name.</summary>
    public static string BagItem(int slot) => "item" + slot;

    /// <summary>How many of it slot <paramref name="slot"/> holds.</summary>
    public static string BagCount(int slot) => "itemValue" + slot;

    // The first-minute hints, each 1 once the player has done what it asks.
    public const string HintAxe = "hint_axe";
    public const string HintChop = "hint_chop";
    public const string HintCraft = "hint_craft";
    public const string HintPick = "hint_pick";
    public const string HintMine = "hint_mine";
    public const string HintWallCraft = "hint_wall_craft";
    public const string HintWall = "hint_wall";

    /// <summary>Each rebound action under "binding." + its id: "key:W,key:Up,pad:LeftStickUp".</summary>
    public const string BindingPrefix = "binding.";
}
