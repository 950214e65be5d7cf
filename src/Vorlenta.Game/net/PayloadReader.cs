using Vorlenta.Game.Cards;
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Net;

/// <summary>
/// Reads an event's values before anything is applied: a missing key, a wrong type or a value that cannot
/// name a seat, card or trick marks the event as malformed, so the handler can log it and change nothing.
/// A value on the handler's stack: every receiver reads every event.
/// </summary>
public struct PayloadReader
{
    private readonly EventPayload? _payload;
    private readonly BriscolaConstant.MatchEvent _event;
    private string? _fault;

    public PayloadReader(EventPayload? payload, BriscolaConstant.MatchEvent matchEvent)
    {
        _payload = payload;
        _event = matchEvent;
    }

    public int Int(string key) => ReadInt(key, int.MinValue, int.MaxValue);

    public int Seat(string key) => ReadInt(key, 0, 4);

    /// <summary>A seat, or −1 for none.</summary>
    public int SeatOrNone(string key) => ReadInt(key, -1, 4);

    public int DeckPosition(string key) => ReadInt(key, 0, CardIndex.Count - 1);

    public int Card(string key) => ReadInt(key, 1, CardIndex.Count);

    /// <summary>A card index minus one, 0..39.</summary>
    public int ZeroBasedCard(string key) => ReadInt(key, 0, CardIndex.Count - 1);

    /// <summary>A rank 0 (Asso) .. 9 (Due).</summary>
    public int Rank(string key) => ReadInt(key, 0, 9);

    public int Trick(string key) => ReadInt(key, 0, 7);

    public bool Bool(string key)
    {
        if (_fault is null && _payload is not null && _payload.TryGetBool(key, out var value))
            return value;
        Fail(key, "bool");
        return false;
    }

    public string String(string key)
    {
        if (_fault is null && _payload is not null && _payload.TryGetString(key, out var value))
            return value;
        Fail(key, "string");
        return "";
    }

    public float Float(string key)
    {
        if (_fault is null && _payload is not null && _payload.TryGetFloat(key, out var value))
            return value;
        Fail(key, "float");
        return 0;
    }

    /// <summary>True when every read succeeded; otherwise logs the fault as an error.</summary>
    public bool Succeeded(ILog log)
    {
        if (_fault is null)
            return true;
        log.Error(_fault);
        return false;
    }

    private int ReadInt(string key, int min, int max)
    {
        if (_fault is not null)
            return 0;
        if (_payload is null || !_payload.TryGetInt(key, out var value))
        {
            Fail(key, "int");
            return 0;
        }
        if (value < min || value > max)
        {
            _fault = $"evento {_event} scartato: {key} = {value} fuori da {min}..{max}";
            return 0;
        }
        return value;
    }

    private void Fail(string key, string type) =>
        _fault ??= $"evento {_event} scartato: manca {key} di tipo {type} in {_payload?.ToString() ?? "nessun contenuto"}";
}
