namespace CarrotKeep.Game;

/// <summary>The item vocabulary. The numbers are what content stores; the saved bag stores the names.</summary>
public static class Item_Type
{
    public enum ItemID
    {
        None = 0,
        Food_Apple = 1,
        Item_Wood = 2,
        Item_Stone = 3,
        Food_Meat1 = 4,
        Food_CookedMeat = 5,
        Item_IronSteel = 6,
        Item_IronGold = 7,
        Item_IronDimon = 8,
        Item_Coal = 9,
        Item_BottonWater = 10,
        Tool_Spear1 = 103,
        Tool_Swod1 = 104,
        Tool_Swod2 = 105,
        Tool_Swod3 = 106,
        Tool_Gun1 = 107,
        Tool_Gun2 = 108,
        Tool_Axe0 = 109,
        Tool_Axe1 = 110,
        Tool_Axe2 = 111,
        Tool_Axe3 = 112,
        Tool_Axe4 = 113,
        Tool_Dig0 = 115,
        Tool_Dig1 = 116,
        Tool_Dig2 = 117,
        Tool_Dig3 = 118,
        Tool_Dig4 = 119,
        Tool_Swod4 = 120,
        Tool_Swod5 = 121,
        Tool_Swod6 = 122,
        Home_Plane = 200,
        Home_Wall = 201,
        Home_Bundai = 202,
        Home_Camfire = 203,
        Trap_Axe1 = 204,
        Home_Miner = 205,
        Home_Trap1 = 206,
        Home_Trap2 = 207,
        Home_TrapBome = 208,
        Home_Door = 209,
        Home_Tower1 = 210,
        Home_Trap4 = 211,
        Trap_Axe2 = 212,
        Trap_Axe3 = 213,
        Home_Bed1 = 214,
        torch = 215,
        Tool_delHome = 999,
    }

    /// <summary>What using the item from the bag does.</summary>
    public enum ItemMode
    {
        None = 0,
        Gun = 1,
        Swod = 2,
        Tool = 3,
        Home = 10,
        Food = 20,
    }

    public enum ItemAtt
    {
        None = 0,
        ATK = 1,
        Wood = 2,
        Ston = 3,
        HP = 10,
        Food = 20,
        Water = 21,
    }

    /// <summary>The hold pose handed to the animator as "a_IntTool".</summary>
    public enum ItemAnim
    {
        None = 0,
        Gun = 1,
        Home = 10,
        Swod = 20,
        ToolAxe = 30,
        ToolDig = 31,
        ToolSpear = 32,
        // Food is held like a sword: same number on purpose.
#pragma warning disable CA1069
        Food = 20,
#pragma warning restore CA1069
    }

    public enum ItemOne
    {
        One = 0,
        Two = 1,
    }

    /// <summary>The name as stored in the saved bag, or null for a number outside the table.</summary>
    public static string? NameOf(ItemID id) => Enum.IsDefined(id) ? id.ToString() : null;

    /// <summary>Exact, case-sensitive name lookup; numbers written as text are not names.</summary>
    public static bool TryParseName(string? name, out ItemID id)
    {
        id = ItemID.None;
        if (string.IsNullOrEmpty(name) || !(char.IsLetter(name[0]) || name[0] == '_')) return false;
        return Enum.TryParse(name, ignoreCase: false, out id) && Enum.IsDefined(id) && id.ToString() == name;
    }
}
