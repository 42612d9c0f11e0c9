/*
 * Tests delayed calls, repeating calls, coroutines and delayed destruction against a world's own
 * clock. Make builds a world with one Timers component, whose methods stamp the time or frame into
 * Calls; the tests schedule work on it, step the world by fixed amounts and compare the stamps. No
 * real time passes, so the expected times are plain sums of 0.02 steps.
 */
using System.Collections;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Runtime;

internal sealed class Timers : Component
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Two decimals hide the rounding that builds up when many steps of 0.02 are added.
    /// </summary>
    public void SaveGame() => Calls.Add($"save@{Time.Elapsed:F2}");
    public void Tick() => Calls.Add($"tick@{Time.Elapsed:F2}");

    /// <summary>
    /// Each wait is followed by the measure that proves it: the frame number after null, elapsed
    /// time after the seconds, and the physics-step flag after the fixed update.
    /// </summary>
    public IEnumerator Sequence()
    {
        Calls.Add($"begin@{Time.FrameCount}");
        yield return null;
        Calls.Add($"frame@{Time.FrameCount}");
        yield return new WaitForSeconds(0.5f);
        Calls.Add($"seconds@{Time.Elapsed:F2}");
        yield return WaitForFixedUpdate.Instance;
        Calls.Add($"fixed@{World.Time.InFixedStep}");
    }
}

public class SchedulerTests
{
    private static (World, Timers) Make()
    {
        var world = new World();
        using (world.MakeCurrent()) return (world, new GameObject("t").AddComponent<Timers>());
    }

    [Fact]
    public void Invoke_calls_once_after_delay_and_reports_pending()
    {
        var (world, t) = Make();
        using (world.MakeCurrent()) t.Invoke(nameof(Timers.SaveGame), 0.1f);
        Assert.True(t.IsInvoking(nameof(Timers.SaveGame)));
        world.StepFrames(5, 0.02f); // 0.10 s
        Assert.Equal(new[] { "save@0.10" }, t.Calls);
        Assert.False(t.IsInvoking(nameof(Timers.SaveGame)));
        // Another 0.4 s, four times the delay, in which a call that repeated by mistake would show
        // up.
        world.StepFrames(20, 0.02f);
        Assert.Single(t.Calls);
    }

    [Fact]
    public void Repeating_call_keeps_its_rate_and_dies_with_its_object()
    {
        var (world, t) = Make();
        // First call after 1 s, then one each second. 175 steps of 0.02 end at 3.5 s, half a
        // second clear of the calls at 3 and 4.
        using (world.MakeCurrent()) t.InvokeRepeating(nameof(Timers.Tick), 1f, 1f);
        world.StepFrames(175, 0.02f); // 3.5 s
        Assert.Equal(new[] { "tick@1.00", "tick@2.00", "tick@3.00" }, t.Calls);

        world.Destroy(t.GameObject);
        // Two more seconds would have brought the ticks at 4 and 5. The pending count of 0 shows
        // the call was removed, not just skipped.
        world.StepFrames(100, 0.02f);
        Assert.Equal(3, t.Calls.Count);
        Assert.Equal(0, world.Scheduler.PendingCalls);
    }

    [Fact]
    public void Time_scale_zero_holds_calls_and_sequences_but_frames_go_on()
    {
        var (world, t) = Make();
        using (world.MakeCurrent())
        {
            t.Invoke(nameof(Timers.SaveGame), 0.1f);
            // Set after the call is scheduled: 100 frames then add no elapsed time, so once the
            // scale is 1 again the call still needs its full 0.10 s and is stamped 0.10.
            World.Current.Time.TimeScale = 0f;
        }
        int frames = world.Time.FrameCount;
        world.StepFrames(100, 0.02f);
        Assert.Empty(t.Calls);
        Assert.Equal(frames + 100, world.Time.FrameCount);

        world.Time.TimeScale = 1f;
        world.StepFrames(5, 0.02f);
        Assert.Equal(new[] { "save@0.10" }, t.Calls);
    }

    [Fact]
    public void Sequence_waits_a_frame_then_seconds_then_a_physics_step()
    {
        var (world, t) = Make();
        world.Step(0.02f);
        using (world.MakeCurrent()) t.StartCoroutine(t.Sequence());
        Assert.Equal(new[] { "begin@1" }, t.Calls); // first step runs at once
        world.Step(0.02f);
        Assert.Equal("frame@2", t.Calls[1]); // resumes in the next frame
        // The wait begins in frame 2, at 0.04 s, so it ends at 0.04 + 0.5 = 0.54. Thirty frames
        // reach 0.64, which leaves room for the physics step after it.
        world.StepFrames(30, 0.02f);
        Assert.Equal(new[] { "begin@1", "frame@2", "seconds@0.54", "fixed@True" }, t.Calls);
    }

    [Fact]
    public void Unknown_method_is_logged_not_thrown()
    {
        var (world, t) = Make();
        using (world.MakeCurrent()) t.Invoke("NoSuchMethod", 0f);
        // Checked before any step, so the name is looked up when Invoke is called and not when the
        // delay ends.
        Assert.True(world.Log.Contains("NoSuchMethod"));
        Assert.False(t.IsInvoking("NoSuchMethod"));
    }

    [Fact]
    public void Delayed_destroy_happens_after_its_delay()
    {
        var (world, t) = Make();
        var go = t.GameObject;
        world.Destroy(go, 0.5f);
        // 24 steps end at 0.48, just short of the delay, and two more end at 0.52. The frame at
        // 0.50 itself is not tested, as rounding could tip it either way.
        world.StepFrames(24, 0.02f);
        Assert.True(go != null);
        world.StepFrames(2, 0.02f);
        Assert.True(go == null);
    }
}
