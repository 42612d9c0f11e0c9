using System.Globalization;

namespace CarrotKeep.Bench;

/// <summary>
/// The game scene headless on the master of a full room (<see cref="FullRoom"/>) beside the
/// same scene with the master alone: the master's frame cost and what a steady frame allocates.
/// </summary>
internal static class GameBench
{
    public static int Run(string[] args)
    {
        int frames = 600;
        double minutes = 0;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--frames" && int.TryParse(args[i + 1], out int f) && f > 0) frames = f;
            if (args[i] == "--minutes" && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0) minutes = m;
        }

        using var empty = FullRoom.Open(full: false);
        using var full = FullRoom.Open(full: true);
        Console.WriteLine($"full room: {FullRoom.Players} players, {full.Creatures} creatures (maxzom {full.CreatureLimit}), {full.PiecesPlaced} pieces, " +
                          $"{FullRoom.Shots} shots kept in flight; the empty scene: its master alone, {empty.Creatures} creatures");
        Console.WriteLine($"{"scene",-8} {"round",5} {"frame_us",9} {"p95_us",8} {"bytes/frame",12} {"objects",8}");

        // Rounds taken in turn, so both scenes meet the same load on a shared machine; the best round of each counts.
        double bestFull = double.MaxValue, bestEmpty = double.MaxValue;
        long fullBytes = long.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            var (eUs, _, eBytes) = Measure(empty, frames);
            Console.WriteLine($"{"empty",-8} {round,5} {eUs,9:0} {"",8} {eBytes,12} {empty.Master.ObjectCount,8}");
            var (fUs, fP95, fBytes) = Measure(full, frames);
            Console.WriteLine($"{"full",-8} {round,5} {fUs,9:0} {fP95,8:0} {fBytes,12} {full.Master.ObjectCount,8}");
            if (round == 0) Console.WriteLine($"  master sees {full.Census()}");
            bestEmpty = Math.Min(bestEmpty, eUs);
            bestFull = Math.Min(bestFull, fUs);
            fullBytes = Math.Min(fullBytes, fBytes);
        }

        if (args.Contains("--profile"))
        {
            using var sampler = new AllocationSampler();
            Thread.Sleep(200);
            sampler.Start();
            full.Sampler = sampler;
            for (int i = 0; i < frames * 10; i++) full.Frame();
            full.Sampler = null;
            sampler.Report(frames * 10);
        }

        long managed = GC.GetTotalMemory(forceFullCollection: true);
        Console.WriteLine($"memory: managed {managed / 1048576.0:0.0} MiB for both rooms ({FullRoom.Players + 1} game worlds), resident {Memory.ResidentMiB():0} MiB");
        if (minutes > 0) Soak(full, minutes);
        Console.WriteLine(Figures.Line(
            ("frame_us", bestFull), ("frame_us_empty", bestEmpty), ("ratio", bestFull / bestEmpty), ("alloc_bytes_per_frame", fullBytes)));
        return 0;
    }

    /// <summary>Mean and 95th percentile of the master's frame, and the bytes a frame allocates on average.</summary>
    private static (double Mean, double P95, long Bytes) Measure(FullRoom room, int frames)
    {
        var us = new double[frames];
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            var (t, b) = room.Frame();
            us[i] = t;
            bytes += b;
        }
        Array.Sort(us);
        return (us.Average(), us[(int)(frames * 0.95)], bytes / frames);
    }

    // Long runs: the resident memory and the managed heap once a game minute (frames of 16 ms, run
    // as fast as they go), to show whether they grow.
    private static void Soak(FullRoom room, double minutes)
    {
        int perMinute = (int)(60 / FullRoom.FrameSeconds);
        int total = (int)(minutes * perMinute);
        double first = 0;
        for (int i = 1; i <= total; i++)
        {
            room.Frame();
            if (i % perMinute != 0 && i != total) continue;
            double heap = GC.GetTotalMemory(forceFullCollection: true) / 1048576.0;
            if (first == 0) first = heap;
            Console.WriteLine($"minute {i / (double)perMinute,5:0.0}: managed {heap:0.0} MiB, resident {Memory.ResidentMiB():0} MiB, objects {room.Master.ObjectCount}");
            if (i == total) Console.WriteLine($"growth of the managed heap from the first minute to the last: {heap - first:+0.0;-0.0} MiB");
        }
    }
}
