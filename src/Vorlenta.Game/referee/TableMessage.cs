using Vorlenta.Game.Net;

namespace Vorlenta.Game.Referee;

/// <summary>
/// One message the room stamps for its table: a member's event as the table's server passes it on (a played card
/// with its index added, say), or one the server makes itself (the deal, the start of the auction, the reveal).
/// </summary>
/// <param name="Targets">The actors that receive it: null for every member; empty for none, a record the room keeps
/// only so that its referee can replay the match after a restart; otherwise a seat's own view.</param>
/// <param name="Cached">Kept in the room's cache for players who come back.</param>
/// <param name="ClearsCache">The room empties its cache first: what came before belongs to another match.</param>
public sealed record TableMessage(byte Code, EventPayload? Payload, int SenderActor, int[]? Targets, bool Cached = true,
    bool ClearsCache = false)
{
    /// <summary>Whether the referee replays it: every member's copy and the server's own records, never a seat's view.</summary>
    public bool ForReferee => Targets is null || Targets.Length == 0;

    public bool ReachesActor(int actor) => Targets is null || Array.IndexOf(Targets, actor) >= 0;

    /// <summary>Each seat's fingerprint of the match right after this message, when the table keeps them (tests).</summary>
    public ulong[]? SeatPrints { get; init; }
}
