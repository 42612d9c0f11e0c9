namespace CarrotKeep.Game;

/// <summary>The resource paths of the game's templates, named once: the registering side and the spawning side use these.</summary>
public static class TemplatePaths
{
    /// <summary>A player's networked character.</summary>
    public const string Player = "Player";
    /// <summary>The floating health bar over pieces and creatures.</summary>
    public const string Canvas_HP = "Canvas_HP";
    /// <summary>A gun's projectile.</summary>
    public const string Amm2 = "Amm2";
    /// <summary>The burst a creature leaves when it dies.</summary>
    public const string ExplosionNovaSmallFire = "ExplosionNovaSmallFire";
    /// <summary>One team button of the team panel.</summary>
    public const string Button_Team = "Button_Team";
    /// <summary>One bag slot's view.</summary>
    public const string SlotItem = "SlotItem";
    /// <summary>One pop-up line of the bag.</summary>
    public const string P_Log = "P_Log";
    /// <summary>The settings asset with the catalogue and the version.</summary>
    public const string GameSetting = "GameSetting";
    /// <summary>One entry of a crafting menu, and one ingredient row of it.</summary>
    public const string SlotCraft = "UI/SlotCraft";
    public const string ItemForCraft = "UI/ItemForCraft";
    /// <summary>One line of the chat panel.</summary>
    public const string Text_Mess = "Text_Mess";

    /// <summary>The folder of the items' world templates.</summary>
    public const string ItemFolder = "Item/";

    /// <summary>The world template of an item: "Item/" + its world object's name, without "(Clone)".</summary>
    public static string Item(string objectName) => ItemFolder + objectName.Replace("(Clone)", "", StringComparison.Ordinal);
}
