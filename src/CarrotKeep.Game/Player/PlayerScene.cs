using CarrotKeep.Engine;

namespace CarrotKeep.Game;

/// <summary>The game scene's player steps: the template "Player" and the on-screen controls.</summary>
public static class PlayerScene
{
    public static void AddSteps(GameSetup setup)
    {
        PlayerTemplate.Register(setup.World);
        setup.RoomGame.Add("controls", ctx => ctx.Put(ControlsOverlay.Tag, ControlsOverlay.Build(ctx.World).GameObject));
    }
}
