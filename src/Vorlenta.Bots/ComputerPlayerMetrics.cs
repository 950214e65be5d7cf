/*
 * Records how long each computer player's decision took and how often a searching player fell back
 * to heuristic play. ComputerTurn takes a timestamp before the decision and passes it to Decided
 * once something was actually asked.
 */
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Vorlenta.Protocol;

namespace Vorlenta.Bots;

/// <summary>The computer players' decisions, on the meter the server exports; nothing is recorded where nobody listens.</summary>
internal static class ComputerPlayerMetrics
{
    private static readonly Meter Meter = new(TelemetryNames.Meter);

    private static readonly Histogram<double> Decisions = Meter.CreateHistogram<double>("vorlenta.bot.decision.duration", "s",
        "One computer player's decision, by kind of player and question; its count is the decisions taken.");

    private static readonly Counter<long> FellBackCount = Meter.CreateCounter<long>("vorlenta.bot.search.fallbacks", "{decision}",
        "Searching players' decisions taken as the heuristic player takes them: no search worker was free before they were due.");

    public static void FellBack() => FellBackCount.Add(1);

    /// <summary>
    /// The start must come from Stopwatch.GetTimestamp, as other clocks use different units. Any
    /// player that is not a SearchingBrain is tagged heuristic.
    /// </summary>
    public static void Decided(IComputerPlayer player, string decision, long startedAt) =>
        Decisions.Record(Stopwatch.GetElapsedTime(startedAt).TotalSeconds,
            new KeyValuePair<string, object?>("player", player is SearchingBrain ? "searching" : "heuristic"),
            new KeyValuePair<string, object?>("decision", decision));
}
