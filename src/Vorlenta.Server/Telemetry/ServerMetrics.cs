using System.Diagnostics;
using System.Diagnostics.Metrics;
using Vorlenta.Protocol;

namespace Vorlenta.Server.Telemetry;

/// <summary>
/// The server's own figures, on the shared meter: what an operator watches besides the framework's request, SignalR,
/// database and Orleans figures. Durations are in seconds, as OpenTelemetry names them.
/// </summary>
public sealed class ServerMetrics
{
    private readonly Meter _meter;
    private readonly Histogram<double> _eventDelivery;
    private readonly Histogram<double> _settlement;
    private readonly Histogram<double> _storeCommit;
    private readonly Counter<long> _refusals;
    private readonly Counter<long> _boundHits;

    public ServerMetrics(IMeterFactory meters)
    {
        _meter = meters.Create(TelemetryNames.Meter);
        _eventDelivery = _meter.CreateHistogram<double>("vorlenta.room.event.delivery.duration", "s",
            "From a room stamping an event to handing it to its members' server processes, the store's commit included; its count is the events relayed.");
        _settlement = _meter.CreateHistogram<double>("vorlenta.settlement.duration", "s",
            "One match result settled against the coins: a player's claim, or the record of a seat nobody claimed.");
        _storeCommit = _meter.CreateHistogram<double>("vorlenta.room_store.commit.duration", "s",
            "One batch of rooms' writes committed by the room store's writer.");
        _refusals = _meter.CreateCounter<long>("vorlenta.referee.refusals", "{event}", "Game events the table's referee refused, by reason.");
        _boundHits = _meter.CreateCounter<long>("vorlenta.bound.hits", "{call}", "Calls an operator's bound refused or cut, by bound.");
    }

    /// <summary>Reads a figure when it is collected: nothing is counted on the hot path.</summary>
    public void Observe<T>(string name, string unit, string description, Func<IEnumerable<Measurement<T>>> read) where T : struct =>
        _meter.CreateObservableUpDownCounter(name, read, unit, description);

    public void EventDelivered(long stampedAt) => _eventDelivery.Record(Stopwatch.GetElapsedTime(stampedAt).TotalSeconds);

    /// <param name="function">The claim's function, or "record" for a seat settled from its record.</param>
    /// <param name="outcome">settled, repeated (a retry answered again), refused or failed.</param>
    public void Settled(string function, string outcome, long startedAt) =>
        _settlement.Record(Stopwatch.GetElapsedTime(startedAt).TotalSeconds,
            new KeyValuePair<string, object?>("function", function), new KeyValuePair<string, object?>("outcome", outcome));

    public void StoreCommitted(bool ok, long startedAt) =>
        _storeCommit.Record(Stopwatch.GetElapsedTime(startedAt).TotalSeconds, new KeyValuePair<string, object?>("outcome", ok ? "ok" : "failed"));

    /// <param name="reason">One of the referee's own fixed reasons, never a client's text.</param>
    public void Refused(string reason) => _refusals.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void BoundHit(string bound) => _boundHits.Add(1, new KeyValuePair<string, object?>("bound", bound));
}
