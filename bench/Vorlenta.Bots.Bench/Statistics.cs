/*
 * Turns samples and counts into text with an uncertainty range: FormatMean goes through Mean,
 * FormatRate through Wilson. Missing data gives NaN rather than an exception.
 */
namespace Vorlenta.Bots.Bench;

/// <summary>Means and rates with their 95% confidence intervals.</summary>
public static class Statistics
{
    private const double Z = 1.959964;

    /// <summary>The mean and the half-width of its normal 95% interval.</summary>
    public static (double Mean, double HalfWidth) Mean(IReadOnlyCollection<double> values)
    {
        if (values.Count == 0)
            return (double.NaN, double.NaN);
        var mean = values.Average();
        // One value says nothing about spread, and the division by Count - 1 below would be by
        // zero.
        if (values.Count == 1)
            return (mean, double.NaN);
        // Sample variance: the values 1 and 3 have mean 2 and variance 2, which gives a half-width
        // of 1.96.
        var variance = values.Sum(v => (v - mean) * (v - mean)) / (values.Count - 1);
        return (mean, Z * Math.Sqrt(variance / values.Count));
    }

    /// <summary>The Wilson score interval of <paramref name="successes"/> out of <paramref name="trials"/>.</summary>
    public static (double Rate, double Low, double High) Wilson(int successes, int trials)
    {
        if (trials == 0)
            return (double.NaN, double.NaN, double.NaN);
        var p = successes / (double)trials;
        var z2 = Z * Z;
        // The centre is pulled towards one half, so extreme rates keep a sensible width: 0 of 10
        // gives 0% to about 27.8%, not a width of zero.
        var centre = (p + z2 / (2 * trials)) / (1 + z2 / trials);
        var half = Z * Math.Sqrt(p * (1 - p) / trials + z2 / (4.0 * trials * trials)) / (1 + z2 / trials);
        return (p, centre - half, centre + half);
    }

    public static string FormatMean(IReadOnlyCollection<double> values, string format = "+0.00;-0.00")
    {
        var (mean, half) = Mean(values);
        return $"{mean.ToString(format)} ±{half:0.00}";
    }

    public static string FormatRate(int successes, int trials)
    {
        var (rate, low, high) = Wilson(successes, trials);
        return $"{100 * rate:0.0}% [{100 * low:0.0}, {100 * high:0.0}] of {trials}";
    }
}
