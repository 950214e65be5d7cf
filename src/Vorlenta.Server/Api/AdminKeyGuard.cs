using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Vorlenta.Protocol;
using Vorlenta.Server.Services;
using Vorlenta.Server.Telemetry;

namespace Vorlenta.Server.Api;

/// <summary>
/// Slows guesses of the operator key: after a few wrong keys from an address, each further one makes the address
/// wait twice as long as the last before its next request is even read, up to a bound. A right key clears it. An
/// IPv6 address counts by its /64, the block one subscriber is given.
/// </summary>
public sealed class AdminKeyGuard(TimeProvider clock, ServerOptions options, BoundLog bounds)
{
    private sealed class Record
    {
        public int Failures;
        public DateTimeOffset WaitUntil;
        public DateTimeOffset LastFailure;
    }

    private readonly ConcurrentDictionary<string, Record> _addresses = new(StringComparer.Ordinal);

    /// <summary>Refuses the request while its address waits.</summary>
    public void ThrowIfWaiting(IPAddress? address)
    {
        if (!_addresses.TryGetValue(KeyOf(address), out var record))
            return;
        var now = clock.GetUtcNow();
        TimeSpan wait;
        lock (record)
            wait = record.WaitUntil - now;
        if (wait <= TimeSpan.Zero)
            return;
        bounds.Bit(BoundLog.AdminKey, KeyOf(address), $"{record.Failures} wrong operator keys; refused for {wait.TotalSeconds:0} s more");
        throw new ApiException(429, ErrorCodes.RateLimited, "Too many wrong operator keys from this address; try again later.") { RetryAfter = wait };
    }

    public void Failed(IPAddress? address)
    {
        var now = clock.GetUtcNow();
        var record = _addresses.GetOrAdd(KeyOf(address), _ => new Record());
        lock (record)
        {
            // A while without wrong keys starts the count again.
            if (now - record.LastFailure > Forget)
                record.Failures = 0;
            record.Failures++;
            record.LastFailure = now;
            var past = record.Failures - options.Admin.FreeFailures;
            if (past > 0)
                record.WaitUntil = now + TimeSpan.FromSeconds(Math.Min(Math.Pow(2, Math.Min(past - 1, 30)), options.Admin.MaxWaitSeconds));
        }
        Prune(now);
    }

    public void Succeeded(IPAddress? address) => _addresses.TryRemove(KeyOf(address), out _);

    private TimeSpan Forget => TimeSpan.FromSeconds(options.Admin.MaxWaitSeconds) + TimeSpan.FromMinutes(15);

    private void Prune(DateTimeOffset now)
    {
        if (_addresses.Count < 10_000)
            return;
        foreach (var (key, record) in _addresses)
            if (now - record.LastFailure > Forget)
                _addresses.TryRemove(key, out _);
    }

    private static string KeyOf(IPAddress? address)
    {
        if (address is null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }
}
