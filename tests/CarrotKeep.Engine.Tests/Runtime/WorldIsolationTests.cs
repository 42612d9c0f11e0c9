/*
 * Shows that several worlds in one process keep their state apart, both when stepped in turn on
 * one thread and when run on threads of their own. Each world gets one BagLike, which counts its
 * frames through a WorldLocal singleton and copies the count into the stored settings. The worlds
 * run for different numbers of frames, so a value shared between them would give a wrong count.
 */
using CarrotKeep.Engine;

namespace CarrotKeep.Engine.Tests.Runtime;

/// <summary>A game-style singleton: a static instance that each world keeps for itself.</summary>
internal sealed class BagLike : Component
{
    private static readonly WorldLocal<BagLike> Instance = new();
    public static BagLike? instance => Instance.Value;
    public int Wood;

    protected override void Awake() => Instance.Value = this;
    protected override void Update()
    {
        // Goes through the singleton and not through this, so if worlds shared the instance, one
        // bag would collect the others' counts.
        instance!.Wood += 1;
        StoredSettings.SetInt("wood", instance.Wood);
    }
}

public class WorldIsolationTests
{
    [Fact]
    public void Worlds_stepped_side_by_side_keep_their_own_singletons_time_and_settings()
    {
        var worlds = Enumerable.Range(0, 3).Select(i => new World(new WorldOptions { Name = $"client{i}", Seed = i })).ToArray();
        for (int i = 0; i < worlds.Length; i++)
            using (worlds[i].MakeCurrent()) new GameObject("bag").AddComponent<BagLike>();

        // The worlds take turns frame by frame and stop after 10, 20 and 30 frames. A shared bag
        // would end at 60.
        for (int f = 0; f < 30; f++)
            for (int i = 0; i < worlds.Length; i++)
                if (f < 10 * (i + 1)) worlds[i].Step(0.02f);

        for (int i = 0; i < worlds.Length; i++)
        {
            using var _ = worlds[i].MakeCurrent();
            Assert.Equal(10 * (i + 1), BagLike.instance!.Wood);
            Assert.Equal(10 * (i + 1), StoredSettings.GetInt("wood"));
            Assert.Equal(10 * (i + 1), Time.FrameCount);
        }
        // The using in the loop body ends with each pass, so no world is left current here.
        Assert.Null(World.CurrentOrNull);
    }

    [Fact]
    public void Worlds_on_their_own_threads_do_not_see_each_other()
    {
        // Each thread writes its own slot, and the results are read after every thread has been
        // joined.
        var results = new int[4];
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            var w = new World();
            using (w.MakeCurrent()) new GameObject("bag").AddComponent<BagLike>();
            w.StepFrames(100 + i);
            using (w.MakeCurrent()) results[i] = BagLike.instance!.Wood;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new[] { 100, 101, 102, 103 }, results);
    }
}
