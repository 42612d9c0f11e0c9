/*
 * Measures what the engine adds to each hook call by timing whole world steps against direct
 * delegate calls. Run fills one world, steps it once untimed, then alternates the two timed loops
 * within each round and keeps the fastest result of each. The hook components count their calls in
 * static fields, which Run sums at the end to show that the hooks really ran.
 */
using System.Diagnostics;
using CarrotKeep.Engine;

namespace CarrotKeep.Bench;

/// <summary>
/// 10,000 objects, 1,000 with a frame hook and 1,000 with a physics-step hook. One frame of
/// 0.02 s runs exactly one physics step; it is timed beside a plain loop over 2,000 delegates
/// doing the same work.
/// </summary>
internal static class EngineBench
{
    public static int Run(string[] args)
    {
        const int objects = 10_000, withUpdate = 1_000, withFixed = 1_000, frames = 2_000, rounds = 5;

        using var world = new World(new WorldOptions { Seed = 1 });
        using (world.MakeCurrent())
        {
            for (int i = 0; i < objects; i++)
            {
                var go = new GameObject($"o{i}");
                // Indexes 0 to 999 get the frame hook, 1,000 to 1,999 the physics-step hook, and
                // the remaining 8,000 a component with no hook.
                if (i < withUpdate) go.AddComponent<FrameWork>();
                else if (i < withUpdate + withFixed) go.AddComponent<StepWork>();
                else go.AddComponent<Idle>();
            }
        }
        // This untimed step also raises the call counters, hence the + 1 in the expected count
        // below.
        world.Step(0.02f);

        var plain = new List<Action>();
        var sinks = new Counter[withUpdate + withFixed];
        for (int i = 0; i < sinks.Length; i++)
        {
            var s = sinks[i] = new Counter();
            plain.Add(s.Work);
        }

        double bestFrame = double.MaxValue, bestPlain = double.MaxValue;
        Console.WriteLine("round  frame_us  plain_us");
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) world.Step(0.02f);
            double frameUs = sw.Elapsed.TotalMicroseconds / frames;

            sw.Restart();
            for (int f = 0; f < frames; f++)
                for (int i = 0; i < plain.Count; i++) plain[i]();
            double plainUs = sw.Elapsed.TotalMicroseconds / frames;

            Console.WriteLine($"{r,5}  {frameUs,8:F2}  {plainUs,8:F2}");
            // The minima are taken separately, so the final ratio may pair figures from different
            // rounds.
            bestFrame = Math.Min(bestFrame, frameUs);
            bestPlain = Math.Min(bestPlain, plainUs);
        }
        long calls = FrameWork.Calls + StepWork.Calls;
        // With these constants, 2,000 hooks times 10,001 steps gives 20,002,000.
        Console.WriteLine($"hook calls: {calls} (expected {(long)(withUpdate + withFixed) * (frames * rounds + 1)})");
        Console.WriteLine(FormattableString.Invariant(
            $"frame_us={bestFrame:F2} plain_us={bestPlain:F2} ratio={bestFrame / bestPlain:F2}"));
        return 0;
    }

    private sealed class Counter
    {
        public long N;
        public void Work() => N++;
    }

    private sealed class FrameWork : Component
    {
        public static long Calls;
        public long N;
        protected override void Update() { N++; Calls++; }
    }

    private sealed class StepWork : Component
    {
        public static long Calls;
        public long N;
        protected override void FixedUpdate() { N++; Calls++; }
    }

    private sealed class Idle : Component
    {
    }
}
