using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>
/// What the publisher of a build sets: the advertising partner's privacy page and the two store
/// pages (from content/build.json), and the advert key, a secret given to the build through
/// the environment and never kept in the repository.
/// </summary>
public static class BuildSettings
{
    public const string AdvertKeyVariable = "CARROTKEEP_ADVERT_KEY";

    public static string AdvertKey => Environment.GetEnvironmentVariable(AdvertKeyVariable) ?? "";

    public static GameContent Of(World world) =>
        GameSetup.Of(world)?.Content ?? throw new InvalidOperationException("the game is not installed in this world");
}
