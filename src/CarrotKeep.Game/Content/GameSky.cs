using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The sky material's float the day cycle moves and the Desktop reads daylight from.</summary>
public static class GameSky
{
    /// <summary>0 at night, <see cref="FullDay"/> at full day.</summary>
    public const string AtmosphereThickness = "_AtmosphereThickness";
    public const float FullDay = 2.4f;

    public static void Register(World world) => world.Media.Render.DefineSky(AtmosphereThickness, FullDay);
}
