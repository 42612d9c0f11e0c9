using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class OccluderFadeTests
{
    private static float Opacity(Transform tree) => tree.GameObject.GetComponent<Shape>()!.Opacity;

    [Fact]
    public void A_tree_between_the_camera_and_the_character_fades_while_in_the_way_and_comes_back()
    {
        using var game = OfflineGame.Start();
        game.Frames(30);
        var me = game.Character().Transform;
        var tree = game.Nearest(Tags.Wood);
        Vector3 Ahead() => Vector3.Normalize(game.World.Media.MainCamera!.Transform.Forward with { Y = 0 });

        // The character steps to the far side of a tree from the camera: the camera now looks through it.
        me.Position = tree.Position + Ahead() * 2.5f + Vector3.UnitY * 0.1f;
        game.Seconds(1f);
        Assert.Contains(tree.GameObject, game.Object(PlayerScene.RigName).GetComponent<OccluderFade>()!.InTheWay);
        Assert.Equal(OccluderFade.Faded, Opacity(tree), 3);
        Assert.Equal(Tags.Wood, tree.GameObject.Tag); // still a tree to chop: only its look changed

        // He steps aside: the tree comes back whole.
        me.Position = tree.Position + Vector3.Cross(Vector3.UnitY, Ahead()) * 8f + Vector3.UnitY * 0.1f;
        game.Seconds(1f);
        Assert.Equal(1f, Opacity(tree), 3);
    }
}
