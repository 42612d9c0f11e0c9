using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.TestKit;

/// <summary>A player's hands in an offline game: taking items out, attacking, standing at things.</summary>
public static class Play
{
    /// <summary>A point of the screen over the world, clear of every widget.</summary>
    public static readonly Vector2 OverWorld = new(640, 420);

    /// <summary>Puts exactly these stacks in the bag and takes slot 0 into the hand (or the preview holder).</summary>
    public static GameObject TakeOut(this GameWorld game, params (int Slot, ItemID Id, int Count)[] bag)
    {
        game.SetBag(bag);
        game.Hands.Tap(Key.Alpha1);
        game.Seconds(0.15f);
        var me = game.Character();
        var holder = Player_Hand.Of(me)!.ChildCount > 0 ? Player_Hand.Of(me)! : Player_MakeHome.Of(me)!;
        Assert.True(holder.ChildCount > 0, "nothing was taken out");
        return holder.GetChild(0).GameObject;
    }

    /// <summary>Aims at the ground under <see cref="OverWorld"/> and returns the way the character then faces.</summary>
    public static Vector3 Aim(this GameWorld game)
    {
        game.Hands.MouseTo(OverWorld).Frame(5);
        var f = game.Character().Transform.Forward;
        return Vector3.Normalize(new Vector3(f.X, 0, f.Z));
    }

    /// <summary>Stands the character so that <paramref name="target"/> is <paramref name="ahead"/> in front of it, a little to its right hand.</summary>
    public static void StandBefore(this GameWorld game, Transform target, float ahead)
    {
        var f = game.Aim();
        var right = Vector3.Cross(Vector3.UnitY, f);
        var me = game.Character().Transform;
        var spot = target.Position - f * ahead - right * 0.3f;
        me.Position = spot with { Y = target.Position.Y + 0.05f };
        game.Frames(3);
    }

    /// <summary>The way the camera looks, along the ground: where W walks.</summary>
    public static Vector3 CameraAhead(this GameWorld game)
    {
        using (game.Current())
        {
            var f = Camera.Main!.Transform.Forward;
            return Vector3.Normalize(new Vector3(f.X, 0f, f.Z));
        }
    }

    /// <summary>Walks with <paramref name="key"/> (W ahead along the camera's view) for <paramref name="seconds"/>.</summary>
    public static void Walk(this GameWorld game, float seconds, Key key = Key.W)
    {
        game.Hands.KeyDown(key);
        game.Seconds(seconds);
        game.Hands.KeyUp(key).Frame();
    }

    /// <summary>Holds the left mouse button over the world for a while, as a player attacking.</summary>
    public static void Attack(this GameWorld game, float seconds)
    {
        game.Hands.MouseTo(OverWorld).MouseDown();
        game.Seconds(seconds);
        game.Hands.MouseUp().Frame();
    }

    public static int Count(this GameWorld game, ItemID id) => game.Slots.Where(s => s?.item_ID == id).Sum(s => s!.item_value);

    public static Transform Nearest(this GameWorld game, string tag)
    {
        var me = game.Character().Transform.Position;
        using (game.Current()) return GameObject.FindGameObjectsWithTag(tag).OrderBy(o => Vector3.Distance(o.Transform.Position, me)).First().Transform;
    }
}
