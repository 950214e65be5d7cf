namespace Vorlenta.Server.Rooms;

/// <summary>A rate bound: <c>perSecond</c> calls a second on average, up to <c>burst</c> at once.</summary>
public sealed class TokenBucket(int perSecond, int burst)
{
    private readonly object _gate = new();
    private double _tokens = burst;
    private long _lastRefill = Environment.TickCount64;

    public int PerSecond => perSecond;

    public bool TryTake()
    {
        lock (_gate)
        {
            var now = Environment.TickCount64;
            _tokens = Math.Min(burst, _tokens + (now - _lastRefill) * perSecond / 1000.0);
            _lastRefill = now;
            if (_tokens < 1)
                return false;
            _tokens--;
            return true;
        }
    }
}
