using System.Diagnostics;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// The silo's watchdog starts its platform thread before it sets the time of its last participant check, so its
/// first look can measure that check from the machine's boot and warn of a stall as long as the machine's uptime,
/// once, at start. This logger factory drops exactly that warning: a participant-check stall longer than this
/// process has lived cannot be real. Every other watchdog warning, and a stall that could be, goes through.
/// </summary>
internal sealed class WatchdogStartFilter(ILoggerFactory inner, Func<TimeSpan> processAge) : ILoggerFactory
{
    public const string Category = "Orleans.Runtime.Watchdog";

    /// <summary>Orleans's event id for a stalled watchdog thread (the platform's and the participants' alike).</summary>
    public const int StalledEventId = 100150;

    private static readonly DateTime Started = Process.GetCurrentProcess().StartTime.ToUniversalTime();

    /// <summary>How long this process has run.</summary>
    public static TimeSpan ProcessAge() => DateTime.UtcNow - Started;

    public ILogger CreateLogger(string categoryName)
    {
        var logger = inner.CreateLogger(categoryName);
        return categoryName == Category ? new Filtered(logger, processAge) : logger;
    }

    public void AddProvider(ILoggerProvider provider) => inner.AddProvider(provider);

    public void Dispose() => inner.Dispose();

    private sealed class Filtered(ILogger inner, Func<TimeSpan> processAge) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

        public bool IsEnabled(LogLevel logLevel) => inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (eventId.Id == StalledEventId && IsParticipantStallBeforeStart(state))
                return;
            inner.Log(logLevel, eventId, state, exception, formatter);
        }

        private bool IsParticipantStallBeforeStart<TState>(TState state)
        {
            if (state is not IReadOnlyList<KeyValuePair<string, object?>> values)
                return false;
            var participants = false;
            TimeSpan? stall = null;
            foreach (var (key, value) in values)
            {
                if (key == "{OriginalFormat}" && value is string format)
                    participants = format.StartsWith("Participant check", StringComparison.Ordinal);
                else if (key == "TimeSinceLastTick" && value is TimeSpan span)
                    stall = span;
            }
            return participants && stall > processAge();
        }
    }
}
