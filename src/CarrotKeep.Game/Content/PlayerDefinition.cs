namespace CarrotKeep.Game;

/// <summary>The character's starting values, from content/player.json.</summary>
public sealed record CharacterDefinition(float Health, float Food, float Water, float Speed);

/// <summary>
/// What the bag is given at every start of the game scene: the first kit when nothing was
/// saved, the returning kit on top of a restored bag, and the reward kit while "reward" is 1.
/// </summary>
public sealed record KitDefinition(
    IReadOnlyList<(ItemID Id, int Count)> First,
    IReadOnlyList<(ItemID Id, int Count)> Returning,
    IReadOnlyList<(ItemID Id, int Count)> Reward);
