using System.Diagnostics;
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Bench;

/// <summary>
/// Moving bodies among static colliders and trigger areas spread over a 600 × 600 world. One
/// physics step with the grid broad phase is timed side by side with the same step testing
/// every pair (the scenes are built from the same seeds and stay identical step for step, so
/// their contacts must agree), then side by side with the grid and twice the bodies.
/// </summary>
internal static class PhysicsBench
{
    private const int Statics = 2_000, Triggers = 500, Bodies = 2_000;
    private const float Half = 300f;

    public static int Run(string[] args)
    {
        int rounds = 7;
        if (args.Length > 0 && (!int.TryParse(args[0], out rounds) || rounds < 1))
        {
            Console.Error.WriteLine("usage: CarrotKeep.Bench physics [rounds]");
            return 2;
        }

        // Warm the compiler up on scenes of their own, so the measured worlds stay in step with each other.
        using (var warm = Scene(Bodies, BroadPhaseMode.Grid)) Time(warm, 200);
        using (var warm = Scene(Bodies, BroadPhaseMode.BruteForce)) Time(warm, 3);

        Console.WriteLine($"{Bodies} bodies, {Statics} static colliders, {Triggers} trigger areas over {2 * Half} x {2 * Half}");
        using var grid = Scene(Bodies, BroadPhaseMode.Grid);
        using var brute = Scene(Bodies, BroadPhaseMode.BruteForce);
        var gridMs = new List<double>();
        var bruteMs = new List<double>();
        Console.WriteLine("round  grid_ms  brute_ms  contacts_grid  contacts_brute");
        for (int r = 0; r < rounds; r++)
        {
            gridMs.Add(Time(grid, 5));
            bruteMs.Add(Time(brute, 5));
            Console.WriteLine(FormattableString.Invariant(
                $"{r,5}  {gridMs[^1],7:F3}  {bruteMs[^1],8:F3}  {grid.Physics.ContactCount,13}  {brute.Physics.ContactCount,14}"));
            if (grid.Physics.ContactCount != brute.Physics.ContactCount)
                Console.WriteLine("warning: the grid and the brute-force world disagree on the contacts");
        }

        using var twice = Scene(2 * Bodies, BroadPhaseMode.Grid);
        var twiceMs = new List<double>();
        Console.WriteLine($"round  grid_ms  grid_{2 * Bodies}_ms  contacts_{2 * Bodies}");
        for (int r = 0; r < 2 * rounds; r++)
        {
            gridMs.Add(Time(grid, 20));
            twiceMs.Add(Time(twice, 20));
            Console.WriteLine(FormattableString.Invariant(
                $"{r,5}  {gridMs[^1],7:F3}  {twiceMs[^1],12:F3}  {twice.Physics.ContactCount,14}"));
        }

        // Best round of each: other work on the machine only ever adds time.
        double step = gridMs.Min(), all = bruteMs.Min(), step2 = twiceMs.Min();
        Console.WriteLine(FormattableString.Invariant(
            $"step_ms={step:F3} brute_ms={all:F3} speedup={all / step:F1} growth={step2 / step:F2}"));
        return 0;
    }

    /// <summary>
    /// Mean milliseconds of one physics step over <paramref name="steps"/> frames of exactly one
    /// step each, after one untimed step that brings the world back into the caches.
    /// </summary>
    private static double Time(World world, int steps)
    {
        world.Step(0.02f);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < steps; i++) world.Step(0.02f);
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    private static World Scene(int bodies, BroadPhaseMode mode)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.Physics.BroadPhase = mode;
        var scenery = new Random(11);
        var movers = new Random(12);
        float F(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
        Vector3 Spot(Random r, float y) => new(F(r, -Half, Half), y, F(r, -Half, Half));

        using (world.MakeCurrent())
        {
            for (int i = 0; i < Statics; i++)
            {
                var go = new GameObject($"static{i}");
                go.Transform.Position = Spot(scenery, F(scenery, -0.5f, 0.5f));
                go.Transform.Rotation = Quat.Euler(0, F(scenery, 0, 360), 0);
                switch (i % 3)
                {
                    case 0:
                        go.AddComponent<BoxCollider>().Size = new Vector3(F(scenery, 1, 4), F(scenery, 1, 3), F(scenery, 1, 4));
                        break;
                    case 1:
                        go.AddComponent<SphereCollider>().Radius = F(scenery, 0.5f, 2f);
                        break;
                    default:
                        var c = go.AddComponent<CapsuleCollider>();
                        c.Radius = F(scenery, 0.3f, 1f);
                        c.Height = F(scenery, 2f, 4f);
                        break;
                }
            }
            for (int i = 0; i < Triggers; i++)
            {
                var go = new GameObject($"area{i}");
                go.Transform.Position = Spot(scenery, 0);
                var b = go.AddComponent<BoxCollider>();
                b.Size = new Vector3(F(scenery, 3, 8), 2, F(scenery, 3, 8));
                b.IsTrigger = true;
            }
            for (int i = 0; i < bodies; i++)
            {
                var go = new GameObject($"body{i}");
                go.Transform.Position = Spot(movers, 0);
                if (i % 4 == 3)
                {
                    var c = go.AddComponent<CapsuleCollider>();
                    c.Radius = 0.4f;
                    c.Height = 1.8f;
                }
                else
                {
                    go.AddComponent<SphereCollider>().Radius = 0.5f;
                }
                var rb = go.AddComponent<Rigidbody>();
                rb.UseGravity = false;
                float angle = F(movers, 0, MathF.Tau), speed = F(movers, 1, 6);
                rb.Velocity = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * speed;
            }
        }
        return world;
    }
}
