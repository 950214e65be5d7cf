namespace Vorlenta.Server.Rooms;

/// <summary>A rate bound: <c>perSecond</c> calls a second on average, up to <c>burst</c> at once.</summary>
public sealed class TokenBucket(int perSecond, int burst, TimeProvider clock)
{
    private readonly object _gate = new();
    private double _tokens = burst;
    private long _lastRefill = clock.GetTimestamp();

    public int PerSecond => perSecond;

    public bool TryTake()
    {
        lock (_gate)
        {
            var now = clock.GetTimestamp();
            _tokens = Math.Min(burst, _tokens + clock.GetElapsedTime(_lastRefill, now).TotalSeconds * perSecond);
            _lastRefill = now;
            if (_tokens < 1)
                return false;
            _tokens--;
            return true;
        }
    }
}
