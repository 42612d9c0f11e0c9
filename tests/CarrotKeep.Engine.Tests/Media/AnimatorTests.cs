/*
 * Runs a small character through an engine world and checks what its animator does to transforms,
 * parameters, clip events and states. Rig builds the world, the figure and a default controller; a
 * test sets parameters or calls Play, steps frames, then reads poses and state names back.
 * BodySounds and StateJournal sit on the animator's object and record what reaches them,
 * BodySounds with frame numbers. Parameter changes show up once a frame has been stepped, so the
 * order is set, step, assert. The frame count runs on from the world's start, so expected numbers
 * include earlier steps.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Media;

/// <summary>Hears the clip events of a character's body, with the number of the frame each arrived in (1 = first).</summary>
internal sealed class BodySounds : Component
{
    /// <summary>
    /// Entries read "F1@8": what was heard, then the frame. A test that checks a second stretch
    /// clears the list first.
    /// </summary>
    public readonly List<string> Heard = new();

    private void Note(string what) => Heard.Add($"{what}@{World.Time.FrameCount}");

    /// <summary>
    /// Clip events reach these private handlers by method name, so the names must stay equal to the
    /// strings passed to AddEvent in Rig.Controller. Nothing here calls them directly, and a rename
    /// would still compile.
    /// </summary>
    private void sound_Play_Foot1() => Note("F1");
    private void sound_Play_Foot2() => Note("F2");
    /// <summary>
    /// Takes the text given to AddEvent as its argument: the hit clip's "down" on frame 17 becomes
    /// "end:down@17".
    /// </summary>
    private void OnHitEnd(string how) => Note("end:" + how);
}

/// <summary>Hears the animator's states.</summary>
internal sealed class StateJournal : Component, IAnimatorStateHook
{
    /// <summary>
    /// Enters and exits share one list so that their order can be checked too, such as the exit of
    /// Idle before the enter of Walk.
    /// </summary>
    public readonly List<string> Lines = new();
    public int Updates;

    public void OnStateEnter(Animator animator, AnimatorStateInfo state) => Lines.Add("enter " + state.Name);
    public void OnStateExit(Animator animator, AnimatorStateInfo state) => Lines.Add("exit " + state.Name);
    public void OnStateUpdate(Animator animator, AnimatorStateInfo state) => Updates++;
}

/// <summary>A character: root with the animator, Body/ArmR/Hand below it, idle, walk, attack and hit states.</summary>
internal sealed class Rig
{
    public const float Frame = 1f / 64f; // exact in binary, so clip times land on frame edges
    /// <summary>
    /// Serves both as the hand's rest pose and as the first and last key of the swing, so a
    /// finished swing brings the hand back to a reach of 0.2.
    /// </summary>
    public static readonly Vector3 HandRest = new(0f, 1f, 0.2f);

    public readonly World World = new();
    public readonly GameObject Root;
    public readonly Transform Body, Hand;
    public readonly Animator Animator;
    public readonly BodySounds Sounds;

    /// <summary>
    /// Uses the given controller, or a new default one when it is null.
    /// </summary>
    public Rig(AnimatorController? controller = null)
    {
        // The objects below are created without naming a world, so this rig's world has to be
        // current while they are built. The scope ends with the constructor.
        using var scope = World.MakeCurrent();
        Root = new GameObject("Figure");
        Root.Transform.Position = new Vector3(10f, 0f, 5f);
        Root.Transform.Rotation = Quat.Euler(0f, 90f, 0f); // facing +X
        // The object names form the paths the clips use, counted from Root: "Body" and
        // "Body/ArmR/Hand". A renamed object would leave its tracks without a transform.
        Body = new GameObject("Body").Transform;
        Body.SetParent(Root.Transform, false);
        var arm = new GameObject("ArmR").Transform;
        arm.SetParent(Body, false);
        arm.LocalPosition = new Vector3(0.5f, 0f, 0f);
        Hand = new GameObject("Hand").Transform;
        Hand.SetParent(arm, false);
        Hand.LocalPosition = HandRest;
        // On the same object as the animator, where the clip events arrive.
        Sounds = Root.AddComponent<BodySounds>();
        Animator = Root.AddComponent<Animator>();
        Animator.Controller = controller ?? Controller();
    }

    /// <summary>
    /// Builds a new controller on each call, so a test can add states to its own copy, as the
    /// set-up fault test does with "Wave".
    /// </summary>
    public static AnimatorController Controller()
    {
        // Footsteps at 0.125 s and 0.375 s are frames 8 and 24 of a 32-frame loop at 1/64 s. The
        // first and last keys match, so the loop has no jump.
        var walk = new AnimationClip("walk", 0.5f, loop: true)
            .AddPositionKey("Body", 0f, Vector3.Zero)
            .AddPositionKey("Body", 0.25f, new Vector3(0f, 0.1f, 0f))
            .AddPositionKey("Body", 0.5f, Vector3.Zero)
            .AddEvent(0.125f, "sound_Play_Foot1")
            .AddEvent(0.375f, "sound_Play_Foot2");
        // Moves the hand one unit forward and tilts it to 90 degrees by 0.25 s, then returns both
        // to rest at 0.5 s.
        var swing = new AnimationClip("swing", 0.5f, loop: true)
            .AddPositionKey("Body/ArmR/Hand", 0f, HandRest)
            .AddPositionKey("Body/ArmR/Hand", 0.25f, HandRest + new Vector3(0f, 0f, 1f))
            .AddPositionKey("Body/ArmR/Hand", 0.5f, HandRest)
            .AddRotationKey("Body/ArmR/Hand", 0f, Vector3.Zero)
            .AddRotationKey("Body/ArmR/Hand", 0.25f, new Vector3(90f, 0f, 0f))
            .AddRotationKey("Body/ArmR/Hand", 0.5f, Vector3.Zero);
        // Does not loop and ends half a unit back, so a held end pose can be told from rest. Its
        // event lies exactly at the clip's length, an edge that must still fire.
        var hit = new AnimationClip("hit", 0.25f)
            .AddPositionKey("Body", 0f, Vector3.Zero)
            .AddPositionKey("Body", 0.25f, new Vector3(0f, 0f, -0.5f))
            .AddEvent(0.25f, "OnHitEnd", "down");

        // Parameters come before the transitions, because a condition on an undeclared name
        // throws.
        var c = new AnimatorController("player").AddBool("a_Walk").AddBool("a_Fire").AddInteger("a_Pose");
        // Added first, and the tests expect the animator to start here; no other call marks a
        // start state.
        var idle = c.AddState("Idle");
        var walking = c.AddState("Walk", walk);
        var attack = c.AddState("Attack", swing);
        var hurt = c.AddState("Hit", hit);
        // Holds for as long as a_Fire is true, but must not restart Attack in each frame: the
        // swing test needs the reach to grow for 16 frames on end.
        c.AddAnyStateTransition(attack).WhenBool("a_Fire", true);
        attack.AddTransition(idle).WhenBool("a_Fire", false);
        idle.AddTransition(walking).WhenBool("a_Walk", true);
        walking.AddTransition(idle).WhenBool("a_Walk", false);
        // Exit time 1 is the full clip length. No transition leads into Hit, so tests enter it
        // with Play.
        hurt.AddTransition(idle).AfterExitTime(1f);
        return c;
    }

    public void Step(int frames = 1) => World.StepFrames(frames, Frame);

    /// <summary>How far the hand is ahead of the character, along its facing.</summary>
    public float HandReach => Vector3.Dot(Hand.Position - Root.Transform.Position, Root.Transform.Forward);
}

/// <summary>
/// The expected frame numbers and poses follow from the clip times in Rig.Controller; changing a
/// key or an event there means working them out again.
/// </summary>
public class AnimatorTests
{
    /// <summary>
    /// An event belongs to the frame whose time span covers it, even when one frame covers two.
    /// With 0.3 s frames the third runs from 0.6 to 0.9 s and holds both 0.625 (F1) and 0.875 (F2),
    /// hence "F1@3 F2@3". The frame that enters Walk already counts in full, or the first step at
    /// 1/64 s would land on frame 9.
    /// </summary>
    [Theory]
    [InlineData(1f / 64f, "F1@8 F2@24 F1@40 F2@56 F1@72 F2@88 F1@104 F2@120")]
    [InlineData(0.25f, "F1@1 F2@2 F1@3 F2@4 F1@5 F2@6 F1@7 F2@8")]
    [InlineData(0.3f, "F1@1 F2@2 F1@3 F2@3 F1@4 F2@5 F1@6 F2@7")]
    public void Walk_cycle_calls_each_footstep_once_in_the_frame_it_lands(float dt, string expected)
    {
        var rig = new Rig();
        rig.Animator.SetBool("a_Walk", true);
        // Rounded because 2 / 0.3 is 6.67: seven frames reach 2.1 s, just short of the next
        // footstep at 2.125 s.
        rig.World.StepFrames((int)MathF.Round(2f / dt), dt); // four loops of the walk

        Assert.Equal(expected, string.Join(' ', rig.Sounds.Heard));
        Assert.Equal("Walk", rig.Animator.CurrentStateName);

        rig.Animator.SetBool("a_Walk", false);
        rig.Sounds.Heard.Clear();
        // Long enough to catch a walk that failed to stop: even at 1/64 s, 20 frames would pass
        // another footstep.
        rig.World.StepFrames(20, dt);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Empty(rig.Sounds.Heard);
        Assert.Equal(Vector3.Zero, rig.Body.LocalPosition); // idle does not move the body: back to rest
    }

    /// <summary>
    /// Samples the reach after each frame of one loop, then checks its shape: a strict rise to the
    /// peak, a strict fall back to the start.
    /// </summary>
    [Fact]
    public void Swing_moves_the_hand_forward_and_back_and_letting_go_puts_it_back()
    {
        var rig = new Rig();
        rig.Animator.SetBool("a_Fire", true);
        var reach = new List<float>();
        for (int i = 0; i < 32; i++) // one swing
        {
            rig.Step();
            reach.Add(rig.HandReach);
            Assert.Equal(1f, rig.Hand.Position.Y, 4);
            // Facing +X puts the character's right at -Z, so the arm's 0.5 offset gives 5 - 0.5 =
            // 4.5.
            Assert.Equal(4.5f, rig.Hand.Position.Z, 4); // the arm sits to the character's right; the swing stays in its lane
        }
        int peak = reach.IndexOf(reach.Max());
        Assert.Equal(15, peak); // 16 frames = 0.25 s
        // Rest reach 0.2 plus the key's one unit forward.
        Assert.Equal(1.2f, reach[peak], 4);
        for (int i = 1; i <= peak; i++) Assert.True(reach[i] > reach[i - 1], $"frame {i} should reach further");
        for (int i = peak + 1; i < reach.Count; i++) Assert.True(reach[i] < reach[i - 1], $"frame {i} should come back");
        Assert.Equal(0.2f, reach[^1], 4);
        Assert.Equal(10.2f, rig.Hand.Position.X, 4); // world space: the character faces +X

        // Eight of the clip's 32 frames are 0.125 s, halfway to the key at 0.25 s: 45 of 90
        // degrees, and a reach of 0.2 + 0.5 = 0.7.
        rig.Step(8); // an eighth of the next swing: hand tilted halfway to 90
        Assert.Equal(45f, rig.Hand.LocalEulerAngles.X, 2);
        Assert.Equal(0.7f, rig.HandReach, 4);

        rig.Animator.SetBool("a_Fire", false);
        // One frame is enough to leave Attack. Idle has no clip, so position and rotation must
        // fall back to rest instead of staying where the swing was cut off.
        rig.Step();
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Equal(Rig.HandRest, rig.Hand.LocalPosition);
        Assert.Equal(Quaternion.Identity, rig.Hand.LocalRotation);
    }

    /// <summary>
    /// Covers the edges of the comparisons: Greater than 5 takes 6 but not 5, and with no condition
    /// met the state stays Idle. With a_Walk true and a_Pose 2 two transitions hold, and the one
    /// added first wins.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "Idle")]
    [InlineData(false, 2, "Pose2")]
    [InlineData(false, 6, "Heavy")]
    [InlineData(false, 5, "Idle")]
    [InlineData(false, -1, "Bare")]
    [InlineData(true, 2, "Walk")] // the first transition that holds wins
    public void Parameters_pick_the_state(bool move, int tool, string expected)
    {
        var c = new AnimatorController().AddBool("a_Walk").AddInteger("a_Pose", 0);
        var idle = c.AddState("Idle");
        idle.AddTransition(c.AddState("Walk")).WhenBool("a_Walk", true);
        idle.AddTransition(c.AddState("Pose2")).WhenInt("a_Pose", AnimatorConditionMode.Equal, 2);
        idle.AddTransition(c.AddState("Heavy")).WhenInt("a_Pose", AnimatorConditionMode.Greater, 5);
        idle.AddTransition(c.AddState("Bare")).WhenInt("a_Pose", AnimatorConditionMode.Less, 0);
        var rig = new Rig(c);

        rig.Animator.SetBool("a_Walk", move);
        rig.Animator.SetInteger("a_Pose", tool);
        rig.Step();

        Assert.Equal(expected, rig.Animator.CurrentStateName);
        Assert.Equal(move, rig.Animator.GetBool("a_Walk"));
        Assert.Equal(tool, rig.Animator.GetInteger("a_Pose"));
    }

    /// <summary>
    /// Entering by Play after one frame makes the clip's 16 frames end on frame 17, where the end
    /// event is due. The state is still Hit on that frame and leaves on a later one, so the end
    /// pose is shown at least once.
    /// </summary>
    [Fact]
    public void One_shot_plays_once_holds_its_end_then_leaves_by_exit_time()
    {
        var rig = new Rig();
        rig.Step();
        rig.Animator.Play("Hit");
        rig.Step(16); // exactly the clip's length
        Assert.Equal(new Vector3(0f, 0f, -0.5f), rig.Body.LocalPosition);
        Assert.Equal(new[] { "end:down@17" }, rig.Sounds.Heard);
        Assert.Equal("Hit", rig.Animator.CurrentStateName);

        rig.Step(10);
        Assert.Equal("Idle", rig.Animator.CurrentStateName);
        Assert.Equal(Vector3.Zero, rig.Body.LocalPosition);
        Assert.Single(rig.Sounds.Heard); // the end event does not repeat while the pose is held
    }

    /// <summary>
    /// The journal is added before the first frame, so it hears Idle being entered as well.
    /// </summary>
    [Fact]
    public void State_hooks_hear_enter_update_and_exit()
    {
        var rig = new Rig();
        var journal = rig.Root.AddComponent<StateJournal>();
        rig.Step(2);
        rig.Animator.SetBool("a_Walk", true);
        rig.Step(3);
        rig.Animator.SetBool("a_Walk", false);
        rig.Step();

        Assert.Equal(new[] { "enter Idle", "exit Idle", "enter Walk", "exit Walk", "enter Idle" }, journal.Lines);
        // One update for each of the 2 + 3 + 1 frames, including those in which the state changed.
        Assert.Equal(6, journal.Updates);

        // With the hook disabled, the step into Walk must add no line, so the count stays at five.
        journal.Enabled = false;
        rig.Animator.SetBool("a_Walk", true);
        rig.Step();
        Assert.Equal(5, journal.Lines.Count);
    }

    /// <summary>
    /// Six frames are 0.094 s: mid-stride, so a moving body would show, and before the first
    /// footstep at 0.125 s, so the list is empty on both sides of the pause.
    /// </summary>
    [Fact]
    public void Time_scale_zero_holds_pose_events_and_state()
    {
        var rig = new Rig();
        rig.Animator.SetBool("a_Walk", true);
        rig.Step(6);
        var body = rig.Body.LocalPosition;
        var info = rig.Animator.GetCurrentStateInfo();

        rig.World.Time.TimeScale = 0f;
        // Set while time stands still, this must neither change the state at once nor be lost. The
        // first frame after the pause acts on it.
        rig.Animator.SetBool("a_Fire", true);
        rig.Step(64);
        Assert.Equal(body, rig.Body.LocalPosition);
        Assert.Empty(rig.Sounds.Heard);
        Assert.Equal(info, rig.Animator.GetCurrentStateInfo());

        rig.World.Time.TimeScale = 1f;
        rig.Step();
        Assert.Equal("Attack", rig.Animator.CurrentStateName);
    }

    /// <summary>
    /// Off for 64 frames, which is two full walk loops, so an animator that kept running would be
    /// heard. The body must keep the pose it stopped in, not return to rest.
    /// </summary>
    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Animators_that_are_off_or_gone_are_left_alone(string how)
    {
        var rig = new Rig();
        rig.Animator.SetBool("a_Walk", true);
        rig.Step(4);
        var body = rig.Body.LocalPosition;
        Assert.Equal(1, rig.World.Media.AnimatorCount);

        switch (how)
        {
            case "disable": rig.Animator.Enabled = false; break;
            case "deactivate": rig.Root.SetActive(false); break;
            default: rig.World.Destroy(rig.Root); break;
        }
        rig.Step(64);

        Assert.Equal(0, rig.World.Media.AnimatorCount);
        Assert.Empty(rig.Sounds.Heard);
        Assert.Equal(body, rig.Body.LocalPosition);
        Assert.DoesNotContain(rig.World.Log.Recent, l => l.Contains("ERROR"));

        // A destroyed figure cannot be switched back on, so the resume check is for the other two
        // cases.
        if (how == "destroy") return;
        if (how == "disable") rig.Animator.Enabled = true; else rig.Root.SetActive(true);
        // Clip time stood still while the frame count went on: 4 + 64 + 4 = 72, although the
        // footstep is only 8 animated frames in.
        rig.Step(4); // picks up where it stopped: 4 + 4 frames reach the first footstep
        Assert.Equal(new[] { "F1@72" }, rig.Sounds.Heard);
    }

    /// <summary>
    /// Wrong names and types must not throw. Repeated calls are made on purpose, because each fault
    /// may appear in the log just once.
    /// </summary>
    [Fact]
    public void Set_up_faults_log_once_and_change_nothing()
    {
        var c = Rig.Controller();
        var wave = new AnimationClip("wave", 0.5f, loop: true)
            .AddPositionKey("Body/Missing", 0f, Vector3.One)
            .AddPositionKey("Body", 0f, Vector3.Zero)
            .AddPositionKey("Body", 0.5f, new Vector3(0f, 2f, 0f));
        c.AddState("Wave", wave);
        var rig = new Rig(c);
        var log = rig.World.Log;

        rig.Animator.SetBool("a_Jump", true);
        rig.Animator.SetBool("a_Jump", true);
        Assert.False(rig.Animator.GetBool("a_Jump"));
        // The number is refused, not converted, so a_Walk stays false and the next step stays in
        // Idle.
        rig.Animator.SetInteger("a_Walk", 3); // a bool set as a number
        Assert.False(rig.Animator.GetBool("a_Walk"));
        rig.Animator.Play("Dance");
        rig.Animator.Play("Dance");
        rig.Step();
        Assert.Equal("Idle", rig.Animator.CurrentStateName);

        rig.Animator.Play("Wave");
        // 16 frames are 0.25 s, half of the way to the key at height 2.
        rig.Step(16);
        Assert.Equal(1f, rig.Body.LocalPosition.Y, 4); // the track that finds its transform still plays

        Assert.Single(log.Recent, l => l.Contains("\"a_Jump\""));
        Assert.Single(log.Recent, l => l.Contains("\"a_Walk\" is Bool"));
        Assert.Single(log.Recent, l => l.Contains("\"Dance\""));
        Assert.Single(log.Recent, l => l.Contains("Body/Missing"));
    }

    /// <summary>
    /// Mistakes in building a controller throw at once, unlike those made through an animator,
    /// which are logged. In turn: an undeclared parameter, a bool compared as a number, a name
    /// declared twice, a target state from another controller, an event past the clip's end, and a
    /// clip of zero length.
    /// </summary>
    [Fact]
    public void Controller_rejects_conditions_it_cannot_check()
    {
        var c = new AnimatorController().AddBool("a_Fire");
        var a = c.AddState("A");
        var b = c.AddState("B");
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).WhenBool("a_Walk", true));
        Assert.Throws<ArgumentException>(() => a.AddTransition(b).WhenInt("a_Fire", AnimatorConditionMode.Greater, 0));
        Assert.Throws<ArgumentException>(() => c.AddBool("a_Fire"));
        Assert.Throws<ArgumentException>(() => new AnimatorController().AddState("X", null).AddTransition(b));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("c", 1f).AddEvent(1.5f, "Late"));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("c", 0f));
    }
}
