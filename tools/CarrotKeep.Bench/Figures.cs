using System.Globalization;

namespace CarrotKeep.Bench;

/// <summary>The last line of a benchmark: key=value figures, invariant culture.</summary>
internal static class Figures
{
    public static string Line(params (string Key, double Value)[] figures) =>
        string.Join(' ', figures.Select(f => f.Key + "=" + Format(f.Value)));

    private static string Format(double v) =>
        Math.Abs(v) >= 100 || v == Math.Floor(v) ? v.ToString("0", CultureInfo.InvariantCulture)
        : v.ToString("0.00", CultureInfo.InvariantCulture);
}

internal static class Memory
{
    /// <summary>This process's resident memory.</summary>
    public static double ResidentMiB() => Environment.WorkingSet / 1048576.0;
}
