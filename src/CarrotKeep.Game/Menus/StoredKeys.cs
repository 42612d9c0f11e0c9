namespace CarrotKeep.Game;

/// <summary>The stored-settings keys the menus, the room join and the adverts share.</summary>
public static class StoredKeys
{
    /// <summary>1 once the consent screen has been answered, either way.</summary>
    public const string ConsentAnswered = "result_gdpr";

    /// <summary>1: the player agreed to personalised adverts; 0: refused.</summary>
    public const string ConsentAds = "result_gdpr_sdk";

    /// <summary>"online" or "offline".</summary>
    public const string Mode = "mode";
    public const string Online = "online";
    public const string Offline = "offline";

    /// <summary>The player's name and network nickname.</summary>
    public const string Name = "name";

    /// <summary>1 once Play has been pressed on this device.</summary>
    public const string Ads = "ads";

    /// <summary>1: the next game starts with the reward kit.</summary>
    public const string Reward = "reward";
}
