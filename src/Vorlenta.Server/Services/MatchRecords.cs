using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Game.Referee;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Services;

/// <summary>
/// The referee's match records: written at each match's end, and the source every settlement follows. A client's
/// claim only says that it is ready to be settled; the record says for what.
/// </summary>
public sealed class MatchRecords(UnitOfWork uow, GameDbFactory dbs, TimeProvider clock, ServerOptions options, ILogger<MatchRecords> log)
{
    private static readonly string LifebuoyEnd = nameof(FineRegistrata.Salvagente);

    /// <summary>Stores a record once; writing the same match again (a retry after a lost answer) changes nothing.</summary>
    public Task WriteAsync(string room, long epoch, MatchRecord record, IReadOnlyDictionary<int, string> playerIds, CancellationToken ct) =>
        uow.RunSingleCommandAsync(async db =>
        {
            var now = clock.GetUtcNow().UtcDateTime;
            var modalita = (int)record.Modalita;
            var ids = playerIds.Values.Where(id => id != "").Distinct().ToList();
            // A seat whose player staked nothing for this match (its bail was refused) has nothing to settle: closed
            // now, it cannot take the place of that player's next match, whose claim would otherwise settle this one.
            // A lifebuoy can be agreed seconds after the deal, before the bails are in: its seats stay open for the
            // lifebuoy claims, which results never take.
            var (recorded, staked) = await SettlementStatements.ReadRecordAsync(db, room, epoch, record.NumeroPartita, ids, modalita, ct);
            if (recorded)
                return;
            var row = new MatchRecordRow
            {
                Room = room, Epoch = epoch, MatchNumber = record.NumeroPartita,
                Variante = (int)record.Variante, Modalita = (int)record.Modalita, Contratto = record.Contratto,
                Chiamante = record.Chiamante, Compagno = record.Compagno, PuntiChiamante = record.PuntiChiamante,
                Fine = record.Fine.ToString(), EndedAt = now,
                Impegno = record.Impegno, Mazzo = record.Mazzo, Sale = record.Sale,
                Seats = record.Posti.Select(s => new MatchSeatRow
                {
                    Seat = s.Seat, PlayerId = playerIds.GetValueOrDefault(s.ActorNumber, ""), Ruolo = (int)s.Ruolo,
                    Vinto = s.Vinto, Moltiplicatore = s.Moltiplicatore, Gettoni = s.Gettoni,
                }).ToList(),
            };
            foreach (var seat in row.Seats.Where(s => s.PlayerId != "" && !staked.Contains(s.PlayerId) && row.Fine != LifebuoyEnd))
            {
                log.LogWarning("Player {Player} held no bail at level {Level} when its match ended: its seat is closed without coins", seat.PlayerId, modalita);
                Close(seat, "no-bail", now);
            }
            await SettlementStatements.WriteRecordAsync(db, row, ct);
        }, ct);

    /// <summary>
    /// Settles a claimed result ("Vittoria" or "Sconfitta") by the player's oldest unsettled record at that stake
    /// level, whatever the claim says. With a bail held and no record yet the referee is still writing it: the
    /// answer is 503 <see cref="ErrorCodes.MatchRecordPending"/>, and the client's retry under the same key goes
    /// through once the record is there.
    /// </summary>
    private async Task<JsonObject> SettleClaimAsync(GameDb db, Player player, int modalita, int moltiplicatore, bool won, string reference, DateTime now)
    {
        var seat = await RecordedSeatAsync(db, player, modalita, lifebuoy: false);
        NoteClaim(player.Id, won, moltiplicatore, seat.MatchId, seat.Vinto, seat.Moltiplicatore);
        var result = await CloudFunctions.Settle(db, player, modalita, seat.Moltiplicatore, seat.Vinto, reference, now);
        Close(seat, reference, now);
        return WithOutcome(result, seat.Vinto, seat.Moltiplicatore);
    }

    /// <summary>A claim that differs from the record is settled by the record, and noted.</summary>
    internal void NoteClaim(string playerId, bool won, int moltiplicatore, long matchId, bool recordWon, int recordMultiplier)
    {
        if (recordWon != won || recordMultiplier != moltiplicatore)
            log.LogWarning("Player {Player} claimed {Claim} x{ClaimMultiplier} for match {Match}; the record says {Result} x{Multiplier}",
                playerId, won ? "a win" : "a loss", moltiplicatore, matchId, recordWon ? "a win" : "a loss", recordMultiplier);
    }

    /// <summary>A settled result's answer says what the record decided.</summary>
    internal static JsonObject WithOutcome(JsonObject result, bool won, int moltiplicatore)
    {
        result["Esito"] = won ? FunctionNames.Vittoria : FunctionNames.Sconfitta;
        result["Moltiplicatore"] = moltiplicatore;
        return result;
    }

    /// <summary>
    /// The lifebuoy gives the bail back only for a match the referee recorded as voided by all five players; asked
    /// in the middle of a match, it waits for that match's record like an early result. A lifebuoy asked for a
    /// match the referee has scored is a result claimed under another name, and is settled as one.
    /// </summary>
    public async Task<JsonObject> SettleLifebuoyAsync(GameDb db, Player player, int modalita, string reference, DateTime now)
    {
        var seat = await RecordedSeatAsync(db, player, modalita, lifebuoy: true);
        if (seat.Match!.Fine == LifebuoyEnd)
            return await RefundAsync(db, player, modalita, seat, reference, now);
        log.LogWarning("Player {Player} asked for the lifebuoy after a recorded result at stake level {Level}", player.Id, modalita);
        return await SettleClaimAsync(db, player, modalita, 0, won: false, reference, now);
    }

    /// <summary>
    /// Settles every seat whose client never claimed within the bound, from its record. A seat without a held bail
    /// is closed without moving coins: nothing was staked for it.
    /// </summary>
    public async Task<int> SettleUnreportedAsync(CancellationToken ct)
    {
        var deadline = clock.GetUtcNow().UtcDateTime.AddSeconds(-options.Matches.SettleUnreportedAfterSeconds);
        await using var read = dbs.Create();
        var due = await read.MatchSeats.AsNoTracking()
            .Where(s => s.SettledAt == null && s.PlayerId != "" && s.Match!.EndedAt <= deadline)
            .OrderBy(s => s.MatchId).Select(s => new { s.Id, s.PlayerId }).Take(500).ToListAsync(ct);
        foreach (var item in due)
            await uow.RunAsync(async db =>
            {
                var seat = await db.MatchSeats.Include(s => s.Match).FirstAsync(s => s.Id == item.Id, ct);
                if (seat.SettledAt is not null)
                    return;
                var player = await db.Players.FirstOrDefaultAsync(p => p.Id == item.PlayerId, ct);
                var now = clock.GetUtcNow().UtcDateTime;
                var reference = $"record:{seat.Id}";
                if (player is null)
                {
                    Close(seat, reference, now);
                    return;
                }
                player.Version++;
                var modalita = seat.Match!.Modalita;
                var voided = seat.Match.Fine == LifebuoyEnd;
                // The oldest unsettled seat goes first, so a later claim finds the next one.
                if (await OldestUnsettledAsync(db, player.Id, modalita, voided) is { } oldest && oldest.Id != seat.Id)
                    return;
                // A voided match gives back only a bail placed before it ended: a later one stakes a later match (a
                // bail that reached the back end after its own lifebuoy goes back with the overdue bails).
                var held = await db.Bails.AnyAsync(b => b.PlayerId == player.Id && b.Modalita == modalita && b.ReleasedAt == null
                    && (!voided || b.HeldAt <= seat.Match.EndedAt), ct);
                if (!held)
                    log.LogWarning("Player {Player} held no bail for match {Match}: closed without coins", player.Id, seat.MatchId);
                else if (voided)
                    await CloudFunctions.Salvagente(db, player, modalita, reference, now);
                else
                    await CloudFunctions.Settle(db, player, modalita, seat.Moltiplicatore, seat.Vinto, reference, now);
                Close(seat, reference, now);
                log.LogInformation("Player {Player} never claimed match {Match}: settled from the record ({Result})", player.Id, seat.MatchId,
                    voided ? "lifebuoy, bail refunded" : $"{(seat.Vinto ? "win" : "loss")} x{seat.Moltiplicatore}");
            }, ct);
        return due.Count;
    }

    /// <summary>The number of the last match this table recorded in this epoch, 0 when none.</summary>
    public async Task<int> LastMatchNumberAsync(string room, long epoch)
    {
        await using var db = dbs.Create();
        return await db.MatchRecords.Where(m => m.Room == room && m.Epoch == epoch).MaxAsync(m => (int?)m.MatchNumber) ?? 0;
    }

    /// <summary>The player's last matches, newest first.</summary>
    public async Task<MatchHistoryResult> HistoryAsync(string playerId, int count, CancellationToken ct)
    {
        await using var db = dbs.Create();
        var max = Math.Clamp(count, 1, options.Matches.MaxHistory);
        var rows = await db.MatchSeats.AsNoTracking().Where(s => s.PlayerId == playerId)
            .OrderByDescending(s => s.MatchId).Take(max)
            .Select(s => new { s.Seat, s.Vinto, s.Moltiplicatore, s.Gettoni, s.SettledAt, s.Match })
            .ToListAsync(ct);
        return new MatchHistoryResult(rows.Select(r => new MatchHistoryEntry(
            r.Match!.EndedAt, ((VarianteGioco)r.Match.Variante).ToString(), ((ModalitaGioco)r.Match.Modalita).ToString(),
            r.Match.Contratto, r.Match.Chiamante, r.Match.Compagno, r.Match.PuntiChiamante, r.Match.Fine,
            r.Seat, r.Vinto, r.Moltiplicatore, r.Gettoni, r.SettledAt is not null,
            r.Match.Impegno, r.Match.Mazzo, r.Match.Sale)).ToList());
    }

    /// <summary>
    /// The player's oldest unsettled seat at that level (a result's claim never takes a voided match's). Without one,
    /// a held bail means the match is still running or its record is being written (503, retried under the same
    /// key); no bail means nothing to settle (409).
    /// </summary>
    private static async Task<MatchSeatRow> RecordedSeatAsync(GameDb db, Player player, int modalita, bool lifebuoy)
    {
        if (await OldestUnsettledAsync(db, player.Id, modalita, lifebuoy) is { } seat)
            return seat;
        throw NoRecordedSeat(await db.Bails.AnyAsync(b => b.PlayerId == player.Id && b.Modalita == modalita && b.ReleasedAt == null), modalita);
    }

    /// <summary>The refusal of a result with no unsettled record: pending while a bail is held, else nothing to settle.</summary>
    internal static ApiException NoRecordedSeat(bool bailHeld, int modalita) => bailHeld
        ? new ApiException(503, ErrorCodes.MatchRecordPending, "The table has not recorded this match's result yet; retry the same call.")
        {
            RetryAfter = TimeSpan.FromSeconds(2),
        }
        : ApiException.Conflict(ErrorCodes.NoHeldBail, $"No bail is held at stake level {modalita}.");

    /// <summary>Gives the bail back for a voided match: the match no longer counts as started.</summary>
    private static async Task<JsonObject> RefundAsync(GameDb db, Player player, int modalita, MatchSeatRow seat, string reference, DateTime now)
    {
        var result = await CloudFunctions.Salvagente(db, player, modalita, reference, now);
        Close(seat, reference, now);
        return result;
    }

    /// <summary>The oldest unsettled seat; a voided match's only when <paramref name="lifebuoy"/> (a lifebuoy claim takes either).</summary>
    private static Task<MatchSeatRow?> OldestUnsettledAsync(GameDb db, string playerId, int modalita, bool lifebuoy) =>
        db.MatchSeats.Include(s => s.Match).Where(s => s.PlayerId == playerId && s.SettledAt == null && s.Match!.Modalita == modalita
                && (lifebuoy || s.Match.Fine != LifebuoyEnd))
            .OrderBy(s => s.MatchId).FirstOrDefaultAsync();

    private static void Close(MatchSeatRow seat, string reference, DateTime now)
    {
        seat.SettledAt = now;
        seat.SettledBy = reference.Length > 200 ? reference[..200] : reference;
    }
}
