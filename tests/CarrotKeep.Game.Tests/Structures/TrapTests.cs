/*
 * Steps a small world holding one trap and checks how Trap_Forwerd and Trap_UP scale their moving
 * part once fired. Part builds the trap for either kind and hides the difference behind Rest, Axis
 * and On, so the same test bodies serve both. A test sets On, steps frames of 0.02 seconds and
 * reads the scale; the component itself clears On when the part snaps back.
 */
using System.Numerics;
using CarrotKeep.Engine;
using CarrotKeep.Game;

namespace CarrotKeep.Game.Tests;

public class TrapTests
{
    // Each kind of moving part, the axis it grows along and its rest scale.
    public static TheoryData<string> Kinds => new() { "forward", "up" };

    private sealed class Part : IDisposable
    {
        public readonly World World = new(new WorldOptions { Name = "trap" });
        private readonly Trap_Forwerd? _forward;
        private readonly Trap_UP? _up;
        public readonly Transform Moving;
        public readonly Vector3 Rest;
        public readonly Func<Vector3, float> Axis;

        public Part(string kind)
        {
            using var _ = World.MakeCurrent();
            var trap = new GameObject("Trap");
            Moving = new GameObject("Blade").Transform;
            Moving.SetParent(trap.Transform, false);
            if (kind == "forward")
            {
                _forward = trap.AddComponent<Trap_Forwerd>();
                _forward.trap = Moving.GameObject;
                Rest = new Vector3(1, 1, 0.3f);
                Axis = v => v.Z;
            }
            else
            {
                _up = trap.AddComponent<Trap_UP>();
                _up.trap = Moving.GameObject;
                Rest = new Vector3(1, 0.3f, 1);
                Axis = v => v.Y;
            }
            Moving.LocalScale = Rest;
            World.StepFrames(1, 0.02f);
        }

        public bool On
        {
            // The constructor sets exactly one of the two components, so a null _forward means the
            // up kind is in use.
            get => _forward?.trap_on ?? _up!.trap_on;
            set
            {
                if (_forward is not null) _forward.trap_on = value;
                else _up!.trap_on = value;
            }
        }

        public void Frame() => World.StepFrames(1, 0.02f);

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_fired_part_grows_for_25_frames_at_50_a_second_and_snaps_to_rest_in_the_26th(string kind)
    {
        using var p = new Part(kind);
        p.Frame();
        Assert.Equal(p.Rest, p.Moving.LocalScale); // resting parts stay still
        p.On = true;
        // Growth is 0.4 a frame from 0.3. Frame 24 ends at 9.9, still under 10, so frame 25 grows
        // once more to 10.3, and the frame after finds it past 10 and resets it.
        for (int i = 1; i <= 25; i++)
        {
            p.Frame();
            Assert.Equal(0.3f + 0.4f * i, p.Axis(p.Moving.LocalScale), 3);
            Assert.True(p.On);
        }
        Assert.Equal(10.3f, p.Axis(p.Moving.LocalScale), 3);
        p.Frame();
        Assert.Equal(p.Rest, p.Moving.LocalScale);
        Assert.False(p.On);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_part_fired_at_10_or_more_snaps_back_at_once_and_the_reset_puts_the_other_axes_to_1(string kind)
    {
        using var p = new Part(kind);
        // Y and Z both start at 12 so that either kind is past 10 on its own axis; the X of 4
        // shows that the reset covers the other axes too.
        p.Moving.LocalScale = new Vector3(4, 12, 12);
        p.On = true;
        p.Frame();
        Assert.Equal(p.Rest, p.Moving.LocalScale);
        Assert.False(p.On);
    }
}
