/*
 * Measures latency by sending the clock reading inside the event: Stamp writes the Stopwatch value
 * as text and Delivered subtracts it on arrival, so both must run on the same machine. Reset
 * starts a new step and Summary closes one.
 */
using System.Diagnostics;

namespace Vorlenta.Rooms.Bench;

/// <summary>Raise-to-delivery times of one run, gathered from many connections at once.</summary>
public sealed class LatencyRecorder
{
    private readonly object _gate = new();
    private readonly List<double> _millis = new(1 << 22);
    private long _delivered;

    public bool Recording { get; set; }

    public static string Stamp() => Stopwatch.GetTimestamp().ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Delivered(string stamp)
    {
        if (!Recording || !long.TryParse(stamp, out var sent))
            return;
        var ms = Stopwatch.GetElapsedTime(sent).TotalMilliseconds;
        lock (_gate)
        {
            _delivered++;
            // Past 4,194,304 times only the count grows, so the list is never reallocated under
            // the lock.
            if (_millis.Count < _millis.Capacity)
                _millis.Add(ms);
        }
    }

    public void Reset()
    {
        lock (_gate)
        {
            _millis.Clear();
            _delivered = 0;
        }
    }

    public (long Delivered, double P50, double P99) Summary()
    {
        lock (_gate)
        {
            if (_millis.Count == 0)
                return (_delivered, double.NaN, double.NaN);
            _millis.Sort();
            return (_delivered, _millis[_millis.Count / 2], _millis[(int)(_millis.Count * 0.99)]);
        }
    }
}
