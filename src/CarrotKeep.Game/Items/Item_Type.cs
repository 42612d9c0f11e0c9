namespace CarrotKeep.Game;

/// <summary>
/// The item vocabulary. Items themselves are content: an identifier is the name items.json gives
/// a record, which recipes, lists, kits, drops and the saved bag write too.
/// </summary>
public static class Item_Type
{
    /// <summary>
    /// An item identifier: the record's name in the content, compared letter for letter. Code names
    /// only the items it gives behaviour to (the static fields); the content must have a record for
    /// each of them, and that is checked when it loads.
    /// </summary>
    public readonly struct ItemID : IEquatable<ItemID>
    {
        private readonly string? _name;

        /// <summary>An identifier by its name; a name that is not one (<see cref="IsName"/>) is refused.</summary>
        public ItemID(string name)
        {
            if (!IsName(name)) throw new ArgumentException($"\"{name}\" is not an item identifier", nameof(name));
            _name = name == NoneName ? null : name;
        }

        private const string NoneName = "None";

        /// <summary>No item.</summary>
        public static readonly ItemID None;

        // The items the game's own code gives behaviour to, with what it does with them.
        public static readonly ItemID Food_Apple = new("Food_Apple");
        public static readonly ItemID Item_Wood = new("Item_Wood");
        public static readonly ItemID Item_Stone = new("Item_Stone");
        public static readonly ItemID Food_Meat1 = new("Food_Meat1");
        public static readonly ItemID Food_CookedMeat = new("Food_CookedMeat");
        public static readonly ItemID Item_IronSteel = new("Item_IronSteel");
        public static readonly ItemID Item_IronGold = new("Item_IronGold");
        public static readonly ItemID Item_IronDimon = new("Item_IronDimon");
        public static readonly ItemID Item_Coal = new("Item_Coal");
        public static readonly ItemID Item_BottonWater = new("Item_BottonWater");
        public static readonly ItemID Tool_Axe0 = new("Tool_Axe0");
        public static readonly ItemID Home_Wall = new("Home_Wall");

        /// <summary>The items code names, each with what it does with it: the content must have their records.</summary>
        public static readonly IReadOnlyList<(ItemID Id, string Use)> WellKnown = new[]
        {
            (Food_Apple, "a lucky chop gives it"),
            (Item_Wood, "chopping a tree gives it"),
            (Item_Stone, "mining rock gives it"),
            (Food_Meat1, "striking a creature gives it"),
            (Food_CookedMeat, "its picture marks the food bar"),
            (Item_IronSteel, "mining rock gives it"),
            (Item_IronGold, "mining rock gives it"),
            (Item_IronDimon, "mining rock gives it"),
            (Item_Coal, "a lucky strike on rock gives it"),
            (Item_BottonWater, "striking a creature gives it; its picture marks the water bar"),
            (Tool_Axe0, "it can never be thrown away; the first hint asks for it"),
            (Home_Wall, "the first hints ask for it"),
        };

        /// <summary>The name as content and the saved bag write it.</summary>
        public string Name => _name ?? NoneName;

        /// <summary>
        /// Whether a text can name an item: a letter or "_" first, then letters, digits and "_"
        /// (so a number written as text is no name), and 64 characters at most.
        /// </summary>
        public static bool IsName(string? text)
        {
            if (string.IsNullOrEmpty(text) || text.Length > 64 || !(char.IsAsciiLetter(text[0]) || text[0] == '_')) return false;
            foreach (var c in text)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '_')) return false;
            return true;
        }

        public bool Equals(ItemID other) => string.Equals(_name, other._name, StringComparison.Ordinal);
        public override bool Equals(object? obj) => obj is ItemID other && Equals(other);
        public override int GetHashCode() => _name is null ? 0 : StringComparer.Ordinal.GetHashCode(_name);
        public static bool operator ==(ItemID a, ItemID b) => a.Equals(b);
        public static bool operator !=(ItemID a, ItemID b) => !a.Equals(b);
        public override string ToString() => Name;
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

    /// <summary>Part of the vocabulary since the first records; nothing reads it.</summary>
    public enum ItemOne
    {
        One = 0,
        Two = 1,
    }

    /// <summary>The name as stored in the saved bag.</summary>
    public static string NameOf(ItemID id) => id.Name;

    /// <summary>Exact, case-sensitive name reading; numbers written as text are not names.</summary>
    public static bool TryParseName(string? name, out ItemID id)
    {
        id = ItemID.None;
        if (!ItemID.IsName(name)) return false;
        id = new ItemID(name!);
        return true;
    }
}
