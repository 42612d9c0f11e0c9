using System.Diagnostics;
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Bench;

/// <summary>
/// Moving bodies among static colliders and trigger areas spread over a 600 × 600 world. One
/// physics step with the grid broad phase is timed side by side with the same step testing
/// every pair (the scenes are built from the same seeds and stay identical step for step, so
/// their contacts must agree), then, settled, beside twice the bodies on twice the area (the
/// growth at the density of play) and on the same area (what denser play costs).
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

        // Growth: twice the bodies on twice the area (statics and triggers doubled too), the
        // density of play unchanged, against the first world; both settle first, since bodies
        // gather against the statics for a while and their contacts grow. The same area with
        // twice the bodies beside it says what denser play costs.
        using var wide = Scene(2 * Bodies, BroadPhaseMode.Grid, area: 2);
        using var dense = Scene(2 * Bodies, BroadPhaseMode.Grid);
        foreach (var w in new[] { grid, wide, dense }) Settle(w);
        var baseMs = new List<double>();
        var wideMs = new List<double>();
        var denseMs = new List<double>();
        Console.WriteLine($"round  grid_ms  wide_{2 * Bodies}_ms  dense_{2 * Bodies}_ms  contacts/body: grid  wide  dense");
        for (int r = 0; r < 2 * rounds; r++)
        {
            baseMs.Add(Time(grid, 20));
            wideMs.Add(Time(wide, 20));
            denseMs.Add(Time(dense, 20));
            Console.WriteLine(FormattableString.Invariant(
                $"{r,5}  {baseMs[^1],7:F3}  {wideMs[^1],12:F3}  {denseMs[^1],13:F3}  {PerBody(grid, Bodies),19:F3}  {PerBody(wide, 2 * Bodies),4:F3}  {PerBody(dense, 2 * Bodies),5:F3}"));
        }

        // Best round of each: other work on the machine only ever adds time.
        double step = gridMs.Min(), all = bruteMs.Min(), settled = baseMs.Min();
        Console.WriteLine(FormattableString.Invariant(
            $"step_ms={step:F3} brute_ms={all:F3} speedup={all / step:F1} growth={wideMs.Min() / settled:F2} growth_same_area={denseMs.Min() / settled:F2} contacts_per_body={PerBody(grid, Bodies):F3} contacts_per_body_wide={PerBody(wide, 2 * Bodies):F3}"));
        return 0;
    }

    private static double PerBody(World w, int bodies) => w.Physics.ContactCount / (double)bodies;

    /// <summary>Runs a world until its contacts stop growing (at most 30 simulated seconds).</summary>
    private static void Settle(World w)
    {
        int last = -1;
        for (int second = 0; second < 30; second++)
        {
            for (int i = 0; i < 50; i++) w.Step(0.02f);
            int now = w.Physics.ContactCount;
            if (second >= 5 && Math.Abs(now - last) <= Math.Max(2, now / 100)) return;
            last = now;
        }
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

    /// <summary>The scene over <paramref name="area"/> times the ground, its statics and trigger areas as many times.</summary>
    private static World Scene(int bodies, BroadPhaseMode mode, int area = 1)
    {
        float half = Half * MathF.Sqrt(area);
        var world = new World(new WorldOptions { Seed = 1 });
        world.Physics.BroadPhase = mode;
        var scenery = new Random(11);
        var movers = new Random(12);
        float F(Random r, float a, float b) => a + (float)r.NextDouble() * (b - a);
        Vector3 Spot(Random r, float y) => new(F(r, -half, half), y, F(r, -half, half));

        using (world.MakeCurrent())
        {
            for (int i = 0; i < Statics * area; i++)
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
            for (int i = 0; i < Triggers * area; i++)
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
