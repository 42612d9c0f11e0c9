namespace CarrotKeep.Game;

/// <summary>
/// The object tags the game's parts find each other by, each named once. The spellings are the
/// game's own (docs/glossary.md): <see cref="Trap_Forwerd"/> and <see cref="Trap_Forwead"/> are two tags.
/// </summary>
public static class Tags
{
    /// <summary>A player's character.</summary>
    public const string Player = "Player";
    /// <summary>A creature's body, what tools hunt.</summary>
    public const string AI = "AI";
    /// <summary>The parent of every creature.</summary>
    public const string MainAI = "MainAI";
    /// <summary>A monster spawn point.</summary>
    public const string BeginAI = "BeginAI";
    /// <summary>The carrots the players defend.</summary>
    public const string carot = "carot";
    /// <summary>A placed building piece and its solid parts (also a layer).</summary>
    public const string Home = "Home";
    /// <summary>The area around a miner where refining is offered.</summary>
    public const string Home_Miner = "Home_Miner";
    /// <summary>The area around a campfire where cooking is offered.</summary>
    public const string Home_Camfire = "Home_Camfire";
    /// <summary>A trap's area that hurts who stands in it.</summary>
    public const string Trap = "Trap";
    /// <summary>A spring trap's area that throws players up.</summary>
    public const string Trap_UP = "Trap_UP";
    /// <summary>A pusher trap's area that fires its ram.</summary>
    public const string Trap_Forwerd = "Trap_Forwerd";
    /// <summary>A pusher trap's second area, the one that shoves the player away.</summary>
    public const string Trap_Forwead = "Trap_Forwead";
    /// <summary>A held melee tool or weapon.</summary>
    public const string Tool = "Tool";
    /// <summary>A gun's projectile.</summary>
    public const string Amm = "Amm";
    /// <summary>A tree: chopping gives wood.</summary>
    public const string Wood = "Wood";
    /// <summary>A rock: mining gives stone and ore.</summary>
    public const string Ston = "Ston";
    /// <summary>A dropped item lying in the world.</summary>
    public const string ItemDrop = "ItemDrop";
    /// <summary>The holder of the bag's pop-up lines.</summary>
    public const string LogR = "LogR";
    /// <summary>The on-screen controls, hidden when playing with keyboard and mouse.</summary>
    public const string UIControlPlayer = "UIControlPlayer";
}
