/*
 * Loads the chase scene in offline mode, waits until an object with zom_ai exists, then checks
 * that it has the character as its player and closes in on him. The stored mode and name are
 * written before the scene is loaded.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class ChaseSceneTests
{
    [Fact]
    public void In_the_chase_scene_the_plain_chaser_walks_after_the_character()
    {
        using var game = new GameWorld();
        using (game.Current())
        {
            StoredSettings.SetString(StoredKeys.Mode, StoredKeys.ModeOffline);
            StoredSettings.SetString(StoredKeys.Name, "Pip");
        }
        game.World.Scenes.LoadScene(ChaseScene.Scene);
        Assert.True(game.World.RunUntil(() => game.World.Objects.Any(o => o.GetComponent<zom_ai>() is not null), 600), "no chaser");
        var zom = game.World.Objects.Single(o => o.GetComponent<zom_ai>() is not null);
        var me = game.Character().Transform;
        Assert.Same(me, zom.GetComponent<zom_ai>()!.player);
        Assert.NotNull(zom.GetComponent<sound_x>());
        // Leaves height out, so a fall or a slope does not count as getting nearer.
        static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
        float before = Flat(zom.Transform.Position, me.Position);
        game.Seconds(3f);
        // Losing 3 units in 3 seconds means an average approach of over one unit a second.
        Assert.True(Flat(zom.Transform.Position, me.Position) < before - 3f, $"the chaser kept away: {before} then {Flat(zom.Transform.Position, me.Position)}");
    }
}
