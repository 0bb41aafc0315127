namespace Bulwark.Bench;

/// <summary>The median every quick-mode figure is reported as, and the percentiles of distributions.</summary>
internal static class Stats
{
    public static double Median(int repetitions, Func<double> sample)
    {
        var values = new double[repetitions];
        for (var i = 0; i < repetitions; i++) values[i] = sample();
        return Median(values);
    }

    public static double Median(IReadOnlyCollection<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>The nearest-rank percentile (p in 0..100): the smallest value with at least p % of the values at or below it.</summary>
    public static double Percentile(IReadOnlyCollection<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        var rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>The spread of a set of figures as (max - min) / median, in percent.</summary>
    public static double SpreadPercent(IReadOnlyCollection<double> values) => (values.Max() - values.Min()) / Median(values) * 100;
}
