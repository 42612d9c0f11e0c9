/*
 * Checks the character's animation by running the body that PlayerBody.Build makes, without a game
 * scene around it. Body owns a world of its own and sets the animator parameters, and the tests
 * then step that world at 50 frames a second. They read back the state name, the path of the held
 * item's tip and the clip events that Ears records. A change of parameters shows only after
 * further steps, so each test sets them first and steps afterwards.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Game.Tests;

/// <summary>Hears the body's clip events with the frame they came in.</summary>
internal sealed class Ears : Component
{
    public readonly List<(string What, int Frame)> Heard = new();
    private void Note(string what) => Heard.Add((what, World.Time.FrameCount));
    /// <summary>
    /// Clip events reach these methods by name, so they have no caller in code; renaming one would
    /// lose its sound from Heard.
    /// </summary>
    private void sound_Play_Foot1() => Note("foot1");
    private void sound_Play_Foot2() => Note("foot2");
    private void sound_Play_Foot3() => Note("foot3");
    private void sound_Play_Foot4() => Note("foot4");
    private void sound_Play_tool() => Note("tool");
}

public class PlayerAnimationTests
{
    private const float Frame = 1f / 50f;

    private sealed class Body
    {
        public readonly World World = new();
        public readonly Transform Root;
        public readonly Animator Animator;
        public readonly Ears Ears;

        public Body()
        {
            // Held until the constructor ends, because new GameObject and AddComponent work in the
            // current world.
            using var scope = World.MakeCurrent();
            Root = new GameObject("Player").Transform;
            // With the root shifted and turned a quarter, world and local axes differ, so Tip
            // gives the right answer only by going through the root's inverse transform.
            Root.Position = new Vector3(10f, 3f, 5f);
            Root.Rotation = Quat.Euler(0f, 90f, 0f);
            Animator = World.Construct(() => PlayerBody.Build(Root));
            Ears = Animator.GameObject.AddComponent<Ears>();
            // Leaves child 1 active and switches its siblings off, so that a single look is shown.
            for (int i = 0; i < Animator.Transform.ChildCount; i++) Animator.Transform.GetChild(i).GameObject.SetActive(i == 1);
        }

        public Transform Hand
        {
            get { using (World.MakeCurrent()) return Root.GetComponentInChildren<Player_Hand>(true)!.Transform; }
        }

        /// <summary>Where the far end of a held item of that length is, in the character's own frame.</summary>
        public Vector3 Tip(float reach) => Root.InverseTransformPoint(Hand.TransformPoint(new Vector3(0f, reach, 0f)));

        public void Set(bool move, bool shoot, int pose)
        {
            using var scope = World.MakeCurrent();
            Animator.SetBool(AnimParams.a_Move, move);
            Animator.SetBool(AnimParams.a_Shoot, shoot);
            Animator.SetInteger(AnimParams.a_IntTool, pose);
        }
    }

    /// <summary>In front of the character, where a tree or a creature stands when the player faces it up close.</summary>
    private static bool InFront(Vector3 p) => MathF.Abs(p.X) <= 0.6f && p.Z is >= 0.35f and <= 1.6f && p.Y is >= 0.4f and <= 2f;

    [Theory]
    [InlineData(0, 0.15f)]  // fist
    [InlineData(10, 0.8f)]  // hammer pose of building pieces
    [InlineData(20, 0.9f)]  // sword, food
    [InlineData(30, 0.8f)]  // axe
    [InlineData(31, 0.8f)]  // pick
    [InlineData(32, 1.0f)]  // spear
    public void Each_swing_carries_the_held_item_into_the_space_in_front_and_out_again_with_one_strike_sound(int pose, float reach)
    {
        var b = new Body();
        b.World.StepFrames(5, Frame);
        b.Set(move: false, shoot: true, pose);

        int loopFrames = (int)MathF.Round(PlayerAnimation.SwingLength / Frame);
        var inside = new List<bool>();
        for (int f = 0; f < loopFrames * 3; f++)
        {
            b.World.Step(Frame);
            inside.Add(InFront(b.Tip(reach)));
        }
        Assert.Equal(PlayerAnimation.AttackState(pose), b.Animator.CurrentStateName);
        // Counts the steps from outside to inside: out, in, in, out, in gives 2. A tip already
        // inside on the first frame would be missed, hence the check of inside[0] below.
        int entries = inside.Zip(inside.Skip(1), (a, c) => !a && c).Count(x => x);
        Assert.Equal(3, entries);
        Assert.False(inside[0]);
        Assert.Equal(3, b.Ears.Heard.Count(h => h.What == "tool"));

        // Letting go ends the swing: back to idle, no more strikes.
        b.Set(move: false, shoot: false, pose);
        b.World.StepFrames(3, Frame);
        Assert.Equal(PlayerAnimation.Idle, b.Animator.CurrentStateName);
        // One more whole loop would bring a fourth strike if the swing were still running.
        b.World.StepFrames(loopFrames, Frame);
        Assert.Equal(3, b.Ears.Heard.Count(h => h.What == "tool"));
    }

    [Fact]
    public void Walking_plays_four_foot_falls_a_second_in_order_and_standing_still_none()
    {
        var b = new Body();
        b.Set(move: true, shoot: false, 0);
        b.World.StepFrames(100, Frame); // two seconds
        Assert.Equal(PlayerAnimation.Walk, b.Animator.CurrentStateName);
        var feet = b.Ears.Heard.Where(h => h.What.StartsWith("foot", StringComparison.Ordinal)).Select(h => h.What).ToList();
        Assert.Equal(new[] { "foot1", "foot2", "foot3", "foot4", "foot1", "foot2", "foot3", "foot4" }, feet);

        b.Set(move: false, shoot: false, 0);
        b.World.StepFrames(3, Frame);
        // Counted only after three frames, so a foot fall during the change to idle does not fail
        // the test.
        int before = b.Ears.Heard.Count;
        b.World.StepFrames(100, Frame);
        Assert.Equal(PlayerAnimation.Idle, b.Animator.CurrentStateName);
        Assert.Equal(before, b.Ears.Heard.Count);
    }

    [Fact]
    public void Gun_pose_points_forward_and_kicks_at_each_shot()
    {
        var b = new Body();
        b.Set(move: false, shoot: true, 1);
        var ys = new List<float>();
        for (int f = 0; f < 60; f++)
        {
            b.World.Step(Frame);
            // Tip(0) is the hand itself, so the difference is the barrel's direction in the
            // character's own frame. Z above 0.8 keeps it within about 37 degrees of straight
            // ahead.
            var dir = Vector3.Normalize(b.Tip(1f) - b.Tip(0f));
            Assert.True(dir.Z > 0.8f, $"barrel points ahead: {dir}");
            ys.Add(dir.Y);
        }
        Assert.True(ys.Max() - ys.Min() > 0.15f, "the barrel kicks up");
        // 1.2 / 0.35 is about 3.4, so three or four strikes are heard depending on where in the
        // clip the event lies.
        Assert.InRange(b.Ears.Heard.Count(h => h.What == "tool"), 3, 4); // 1.2 s of 0.35 s shots
    }

    [Fact]
    public void An_unknown_hold_pose_swings_like_an_empty_hand()
    {
        var b = new Body();
        // Move is set as well, so the result also shows that attacking wins over walking.
        b.Set(move: true, shoot: true, 77);
        b.World.StepFrames(3, Frame);
        Assert.Equal(PlayerAnimation.AttackState(0), b.Animator.CurrentStateName);
    }
}
