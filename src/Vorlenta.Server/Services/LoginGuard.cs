/*
 * Counts attempts and failures per key in one shared dictionary and answers 429 while either key's
 * lock runs. Check comes first in a login, then Failed or Succeeded reports the outcome. Get
 * supplies each counter that is changed, restarting its counts once the window has run out.
 * Changes are made under a lock on that counter, so logins on different keys do not block each
 * other.
 */
using System.Collections.Concurrent;

namespace Vorlenta.Server.Services;

/// <summary>
/// Locks out an account or an address for a while after repeated failed logins, and an account that logs
/// in far more often than a player would. Kept in memory: each server instance counts its own attempts.
/// </summary>
public sealed class LoginGuard(TimeProvider clock, ServerOptions options)
{
    private sealed class Counter
    {
        public DateTime WindowStart;
        public int Failures;
        public int Attempts;
        public DateTime LockedUntil;
    }

    private readonly ConcurrentDictionary<string, Counter> _counters = new();

    private DateTime Now => clock.GetUtcNow().UtcDateTime;
    private TimeSpan Window => TimeSpan.FromMinutes(options.Login.WindowMinutes);
    private TimeSpan Lockout => TimeSpan.FromMinutes(options.Login.LockoutMinutes);

    public static string AccountKey(string titleId, string customId) => $"a:{titleId}:{customId}";
    public static string AddressKey(string address) => $"ip:{address}";

    /// <summary>Throws when either key is locked out; otherwise counts the attempt against the account.</summary>
    public void Check(string accountKey, string addressKey)
    {
        // Both keys are tested before anything is counted, so a refused attempt neither adds to
        // Attempts nor extends the lock.
        foreach (var key in new[] { accountKey, addressKey })
        {
            if (_counters.TryGetValue(key, out var c))
                lock (c)
                    if (c.LockedUntil > Now)
                        throw new ApiException(429, Protocol.ErrorCodes.LockedOut, "Too many login attempts; try again later.")
                        { RetryAfter = c.LockedUntil - Now };
        }
        var account = Get(accountKey);
        lock (account)
        {
            account.Attempts++;
            // With a limit of 20, the 21st attempt in a window sets the lock but still returns;
            // the next Check throws.
            if (account.Attempts > options.Login.MaxAttemptsPerAccount)
                LockNow(account);
        }
        Prune();
    }

    public void Failed(string accountKey, string addressKey)
    {
        Bump(accountKey, options.Login.MaxFailuresPerAccount);
        Bump(addressKey, options.Login.MaxFailuresPerAddress);
    }

    public void Succeeded(string accountKey)
    {
        // Attempts is left alone, so frequent successful logins still reach the attempt limit.
        var c = Get(accountKey);
        lock (c) c.Failures = 0;
    }

    private void Bump(string key, int limit)
    {
        var c = Get(key);
        lock (c)
        {
            c.Failures++;
            if (c.Failures >= limit) LockNow(c);
        }
    }

    private void LockNow(Counter c)
    {
        // Callers hold the counter's lock. Zeroing both counts gives the key a full allowance when
        // the lockout ends.
        c.LockedUntil = Now + Lockout;
        c.Failures = 0;
        c.Attempts = 0;
    }

    private Counter Get(string key)
    {
        var c = _counters.GetOrAdd(key, _ => new Counter { WindowStart = Now });
        lock (c)
        {
            // LockedUntil is not reset here, so a lockout longer than the window keeps running.
            if (Now - c.WindowStart > Window)
            {
                c.WindowStart = Now;
                c.Failures = 0;
                c.Attempts = 0;
            }
        }
        return c;
    }

    private void Prune()
    {
        if (_counters.Count < 10_000) return;
        // Dropping a counter that is still locked would lift its lock, hence the second condition.
        foreach (var (key, c) in _counters)
            if (Now - c.WindowStart > Window && c.LockedUntil < Now)
                _counters.TryRemove(key, out _);
    }
}
