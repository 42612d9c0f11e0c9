using System.Diagnostics;
using System.Text;
using CarrotKeep.Engine;
using CarrotKeep.Game;
using CarrotKeep.Net;

namespace CarrotKeep.Bench;

/// <summary>
/// The offline game scene (the player is the master) with 30 creatures: the director's
/// position text at one network tick beside the same positions written out plainly, and the
/// cost of a frame beside the same scene with no creature, both timed in turn in one run.
/// </summary>
internal static class CreatureBench
{
    public static int Run(string[] args)
    {
        const int creatures = 30, frames = 600, rounds = 5;
        using var with = Game(creatures);
        using var without = Game(0);

        var bots = Director(with);
        string text, plain;
        using (with.MakeCurrent())
        {
            text = bots.PositionText();
            plain = bots.Expand(text);
        }
        int textBytes = Encoding.UTF8.GetByteCount(text);
        int plainBytes = Encoding.UTF8.GetByteCount(plain);
        Console.WriteLine($"creatures: {bots.bots.Count} with, {Director(without).bots.Count} without");
        Console.WriteLine($"position text: {textBytes} bytes, plain: {plainBytes} bytes");

        double best = double.MaxValue, bestWithout = double.MaxValue;
        Console.WriteLine("round  frame_us  frame_us_without");
        for (int r = 0; r < rounds; r++)
        {
            double us = Time(with, frames), usWithout = Time(without, frames);
            Console.WriteLine($"{r,5}  {us,8:F1}  {usWithout,16:F1}");
            best = Math.Min(best, us);
            bestWithout = Math.Min(bestWithout, usWithout);
        }
        Console.WriteLine(FormattableString.Invariant(
            $"text_bytes={textBytes} plain_bytes={plainBytes} ratio={(double)textBytes / plainBytes:F2} frame_us={best:F1} frame_us_without={bestWithout:F1}"));
        return 0;
    }

    private static NetworkMoveBots Director(World w)
    {
        using (w.MakeCurrent()) return NetworkMoveBots.In!;
    }

    private static double Time(World w, int frames)
    {
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) w.Step(1f / 60f);
        return sw.Elapsed.TotalMicroseconds / frames;
    }

    /// <summary>The game scene offline, its population held at <paramref name="population"/>, warmed up for a few seconds.</summary>
    private static World Game(int population)
    {
        var w = new World(new WorldOptions { Name = "bench", Seed = 7, Log = new Log(LogLevel.Error, TextWriter.Null) });
        GameSetup.Install(w);
        using (w.MakeCurrent()) StoredSettings.SetString("mode", "offline");
        w.Scenes.LoadScene(GameSetup.RoomGameScene);
        w.Step(1f / 60f);
        var bots = Director(w);
        bots.maxzom = population;
        w.StepSeconds(population / 10f + 1f);
        if (population == 0)
            using (w.MakeCurrent())
            {
                // The one animal a director with no room for creatures still spawns goes too.
                foreach (var t in bots.bots) Network.Destroy(t.GameObject);
                bots.bots.Clear();
                bots.new_pos.Clear();
            }
        w.StepSeconds(3f);
        return w;
    }
}
