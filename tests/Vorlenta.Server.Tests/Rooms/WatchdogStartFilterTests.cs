using Microsoft.Extensions.Logging;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>The silo watchdog's false stall at start is dropped; a stall that could be real is not.</summary>
public sealed class WatchdogStartFilterTests
{
    private const string Participants = "Participant check thread has not completed for {TimeSinceLastTick}, potentially indicating lock contention or deadlock, CPU starvation, or another execution anomaly.";
    private const string Platform = ".NET Runtime Platform stalled for {TimeSinceLastTick}. Total GC Pause duration during that period: {PauseDurationSinceLastTick}.";

    [Theory]
    // category, template, reported stall (s), process age (s), logged
    [InlineData(WatchdogStartFilter.Category, Participants, 21_300, 2, false)] // measured from the machine's boot
    [InlineData(WatchdogStartFilter.Category, Participants, 30, 3600, true)]   // a real stall of a running silo
    [InlineData(WatchdogStartFilter.Category, Platform, 21_300, 2, true)]      // the platform's own stall: never dropped
    [InlineData("Orleans.Runtime.Other", Participants, 21_300, 2, true)]
    public void Only_a_participant_stall_longer_than_the_process_is_dropped(string category, string template, int stallSeconds, int ageSeconds, bool logged)
    {
        var sink = new Sink();
        using var factory = new WatchdogStartFilter(LoggerFactory.Create(b => b.AddProvider(sink)), () => TimeSpan.FromSeconds(ageSeconds));
        var stall = TimeSpan.FromSeconds(stallSeconds);
#pragma warning disable CA2254 // the templates are Orleans's own
        factory.CreateLogger(category).LogWarning(WatchdogStartFilter.StalledEventId, template, stall, TimeSpan.Zero);
#pragma warning restore CA2254
        Assert.Equal(logged ? 1 : 0, sink.Lines.Count);
    }

    private sealed class Sink : ILoggerProvider, ILogger
    {
        public List<string> Lines { get; } = [];

        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Add(formatter(state, exception));

        public void Dispose()
        {
        }
    }
}
