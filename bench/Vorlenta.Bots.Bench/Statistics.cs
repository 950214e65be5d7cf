namespace Vorlenta.Bots.Bench;

/// <summary>Means, ratios and rates with their 95% confidence intervals.</summary>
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

    /// <summary>
    /// The ratio of the means of paired values, mean(a) / mean(b), and the half-width of its 95% interval by the delta
    /// method, which counts that a and b come from the same deals.
    /// </summary>
    public static (double Ratio, double HalfWidth) Ratio(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        var n = a.Count;
        if (n < 2)
            return (double.NaN, double.NaN);
        var (ma, mb) = (a.Average(), b.Average());
        var ratio = ma / mb;
        double va = 0, vb = 0, cov = 0;
        for (var i = 0; i < n; i++)
        {
            va += (a[i] - ma) * (a[i] - ma);
            vb += (b[i] - mb) * (b[i] - mb);
            cov += (a[i] - ma) * (b[i] - mb);
        }
        (va, vb, cov) = (va / (n - 1), vb / (n - 1), cov / (n - 1));
        var variance = (va - 2 * ratio * cov + ratio * ratio * vb) / (mb * mb) / n;
        return (ratio, Z * Math.Sqrt(Math.Max(0, variance)));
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

    /// <summary>A mean or ratio with its interval, as "+1.23 [+0.50, +1.96]".</summary>
    public static string FormatInterval(double value, double half, string format = "+0.00;-0.00") =>
        $"{value.ToString(format)} [{(value - half).ToString(format)}, {(value + half).ToString(format)}]";

    public static string FormatRate(int successes, int trials)
    {
        var (rate, low, high) = Wilson(successes, trials);
        return $"{100 * rate:0.0}% [{100 * low:0.0}, {100 * high:0.0}] of {trials}";
    }

    /// <summary>The value below which the share <paramref name="q"/> of <paramref name="sorted"/> lies.</summary>
    public static double Quantile(IReadOnlyList<double> sorted, double q) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
}
