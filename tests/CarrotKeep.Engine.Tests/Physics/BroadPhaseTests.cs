/*
 * Compares two ways of finding touching pairs, a grid and a test of each pair, by running the same
 * crowded scene through both. The builder fills two scenes from the same random seed, differing
 * only in mode; the test then steps them side by side and requires equal journals and equal ray
 * hits after each round. The exhaustive mode serves as the reference.
 */
using System.Numerics;
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Physics;

public class BroadPhaseTests
{
    /// <summary>A crowded little world: shapes of every kind and size, bodies crossing cell borders, one large wall.</summary>
    private static PhysicsScene Crowd(BroadPhaseMode mode)
    {
        var s = new PhysicsScene();
        s.Physics.BroadPhase = mode;
        s.Physics.GridCellSize = 2f;
        // The fixed seed makes both scenes alike, provided the calls to F stay in the same order;
        // adding or moving one changes what is placed after it.
        var r = new System.Random(7);
        float F(float a, float b) => a + (float)r.NextDouble() * (b - a);
        s.Box("wall", new Vector3(0, 0, 21), new Vector3(60, 4, 1));
        for (int i = 0; i < 60; i++)
        {
            var p = new Vector3(F(-20, 20), F(-1, 1), F(-20, 20));
            switch (i % 4)
            {
                case 0: s.Box($"box{i}", p, new Vector3(F(0.5f, 5), F(0.5f, 2), F(0.5f, 5)), trigger: i % 8 == 0).Transform.Rotation = Quat.Euler(0, F(0, 90), 0); break;
                case 1: s.Ball($"ball{i}", p, F(0.3f, 2)); break;
                case 2:
                    var c = s.Make<CapsuleCollider>($"cap{i}", p);
                    // The capsules have i = 2, 6, 10 and so on, so i % 3 runs through 2, 0, 1 and
                    // covers all three directions.
                    c.Direction = i % 3;
                    c.IsTrigger = i % 6 == 2;
                    break;
                default: s.Make<MeshCollider>($"mesh{i}", p).Size = new Vector3(F(1, 3), 1, F(1, 3)); break;
            }
        }
        for (int i = 0; i < 40; i++)
            s.Ball($"mover{i}", new Vector3(F(-20, 20), 0, F(-20, 20)), F(0.2f, 0.8f), new Vector3(F(-8, 8), 0, F(-8, 8)));
        return s;
    }

    [Fact]
    public void The_grid_finds_the_same_contacts_and_ray_hits_as_testing_every_pair()
    {
        using var grid = Crowd(BroadPhaseMode.Grid);
        using var brute = Crowd(BroadPhaseMode.BruteForce);
        var rays = Enumerable.Range(0, 50).Select(i => new Ray(new Vector3(-25, 0.2f, -25 + i), new Vector3(1, 0, 0.3f + i * 0.02f))).ToList();
        for (int round = 0; round < 8; round++)
        {
            grid.Steps(5);
            brute.Steps(5);
            Assert.Equal(brute.Journal, grid.Journal);
            foreach (var ray in rays)
            {
                bool a = grid.Physics.Raycast(ray, out var ga, 100f, Layers.AllMask);
                bool b = brute.Physics.Raycast(ray, out var ba, 100f, Layers.AllMask);
                Assert.Equal(b, a);
                // Distances must match exactly; on a miss there is no hit object to name, so the
                // comparison is skipped.
                if (a) Assert.Equal((ba.GameObject.Name, ba.Distance), (ga.GameObject.Name, ga.Distance));
            }
        }
        Assert.True(grid.Journal.Count > 500, $"only {grid.Journal.Count} notifications: the scene is too sparse to test anything");
    }
}
