namespace Vorlenta.Load;

/// <summary>Delivery times in milliseconds, kept up to a bound; a child sends them to the parent, which merges them.</summary>
public sealed class Samples
{
    public const int Bound = 50_000;

    private readonly Lock _gate = new();
    private readonly List<double> _millis = [];

    public void Add(double millis)
    {
        lock (_gate)
            if (_millis.Count < Bound)
                _millis.Add(millis);
    }

    public List<double> Take()
    {
        lock (_gate)
        {
            var taken = _millis.ToList();
            _millis.Clear();
            return taken;
        }
    }

    public static double Percentile(List<double> sorted, double share) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * share))];
}
