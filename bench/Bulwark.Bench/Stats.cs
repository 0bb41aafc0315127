namespace Bulwark.Bench;

/// <summary>The median every quick-mode figure is reported as.</summary>
internal static class Stats
{
    public static double Median(int repetitions, Func<double> sample)
    {
        var values = new double[repetitions];
        for (var i = 0; i < repetitions; i++) values[i] = sample();
        return Median(values);
    }

    public static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
