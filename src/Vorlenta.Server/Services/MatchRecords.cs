using System.Diagnostics;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Game.History;
using Vorlenta.Game.Referee;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using Vorlenta.Server.Telemetry;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Services;

/// <summary>
/// The referee's match records: written at each match's end, and the source every settlement follows. A client's
/// claim only says that it is ready to be settled; the record says for what.
/// </summary>
public sealed class MatchRecords(UnitOfWork uow, GameDbFactory dbs, TimeProvider clock, ServerOptions options, ServerMetrics metrics,
    ILogger<MatchRecords> log)
{
    private static readonly string LifebuoyEnd = nameof(FineRegistrata.Salvagente);
    private static readonly string AbandonmentEnd = nameof(FineRegistrata.Abbandono);

    /// <summary>Stores a record once; writing the same match again (a retry after a lost answer) changes nothing.</summary>
    public Task WriteAsync(string room, long epoch, MatchRecord record, IReadOnlyDictionary<int, string> playerIds, CancellationToken ct)
    {
        async Task Write(GameDb db)
        {
            var now = clock.GetUtcNow().UtcDateTime;
            var modalita = (int)record.Modalita;
            var ids = playerIds.Values.Where(id => id != "").Distinct().ToList();
            if (db is PostgresGameDb && record.Fine != FineRegistrata.Abbandono && record.Posti.Count > 0)
            {
                // One round trip: the command finds the bails and closes the unstaked seats itself.
                foreach (var player in await SettlementStatements.WriteRecordClosingUnstakedAsync(db, Row(record, room, epoch, playerIds, now), NoBail, ct))
                    log.LogWarning("Player {Player} held no bail at level {Level} when its match ended: its seat is closed without coins", player, modalita);
                return;
            }
            // A seat whose player staked nothing for this match (its bail was refused) has nothing to settle: closed
            // now, it cannot take the place of that player's next match, whose claim would otherwise settle this one.
            // A lifebuoy can be agreed seconds after the deal, before the bails are in: its seats stay open for the
            // lifebuoy claims, which results never take.
            var (recorded, staked) = await SettlementStatements.ReadRecordAsync(db, room, epoch, record.NumeroPartita, ids, modalita, ct);
            if (recorded)
                return;
            var row = Row(record, room, epoch, playerIds, now);
            var leaver = row.Fine == AbandonmentEnd ? row.Seats.FirstOrDefault(s => !s.Vinto) : null;
            foreach (var seat in row.Seats.Where(s => s.PlayerId != "" && !staked.Contains(s.PlayerId) && row.Fine != LifebuoyEnd && s != leaver))
            {
                log.LogWarning("Player {Player} held no bail at level {Level} when its match ended: its seat is closed without coins", seat.PlayerId, modalita);
                Close(seat, NoBail, now);
            }
            if (leaver is not null)
                await BoundAbandonmentAsync(db, row, leaver, staked.Contains(leaver.PlayerId), now, ct);
            await SettlementStatements.WriteRecordAsync(db, row, ct);
        }
        // An abandonment may charge a leaver who holds no bail: in one transaction with its record.
        return record.Fine == FineRegistrata.Abbandono ? uow.RunAsync(Write, ct) : uow.RunSingleCommandAsync(Write, ct);
    }

    /// <summary>What closes a seat whose player held no bail when the match ended.</summary>
    private const string NoBail = "no-bail";

    private static MatchRecordRow Row(MatchRecord record, string room, long epoch, IReadOnlyDictionary<int, string> playerIds, DateTime now) => new()
    {
        Room = room, Epoch = epoch, MatchNumber = record.NumeroPartita,
        Variante = (int)record.Variante, Modalita = (int)record.Modalita, Contratto = record.Contratto,
        Chiamante = record.Chiamante, Compagno = record.Compagno, PuntiChiamante = record.PuntiChiamante,
        Fine = record.Fine.ToString(), EndedAt = now,
        Impegno = record.Impegno, Mazzo = record.Mazzo, Sale = record.Sale,
        PuntiAvversari = record.PuntiAvversari, Storia = record.Storia is { } storia ? MatchStoryCodec.Encode(storia) : "",
        Seats = record.Posti.Select(s => new MatchSeatRow
        {
            Seat = s.Seat, PlayerId = playerIds.GetValueOrDefault(s.ActorNumber, ""), Ruolo = (int)s.Ruolo,
            Vinto = s.Vinto, Moltiplicatore = s.Moltiplicatore, Gettoni = s.Gettoni,
        }).ToList(),
    };

    /// <summary>
    /// Applies the leaver's bound to an abandonment's amounts before they are stored, so every later settlement (a
    /// claim, the sweep) only applies them: the leaver's seat says what he pays besides the fee, each stayer's what
    /// he gets, and the two are equal. The bound is the bail he holds; a leaver whose bail never reached the back
    /// end (he was gone within moments of the deal) pays from his balance, as far as the level's bail, here and now,
    /// since what the stayers get is decided here. A stayer who staked nothing gets nothing, and costs the leaver nothing.
    /// </summary>
    private async Task BoundAbandonmentAsync(GameDb db, MatchRecordRow row, MatchSeatRow leaver, bool leaverStaked, DateTime now, CancellationToken ct)
    {
        var modalita = row.Modalita;
        var fee = Economy.GetDiritto(modalita);
        var paid = row.Seats.Where(s => s.Vinto && s.PlayerId != "" && s.SettledAt is null).ToList();
        foreach (var seat in row.Seats.Where(s => s.Vinto).Except(paid))
            seat.Gettoni = 0;
        Player? unstaked = null;
        int bound;
        if (leaver.PlayerId == "")
            bound = 0;
        else if (leaverStaked)
            bound = await db.Bails.AsNoTracking().Where(b => b.PlayerId == leaver.PlayerId && b.Modalita == modalita && b.ReleasedAt == null)
                .OrderByDescending(b => b.Id).Select(b => b.Amount).FirstAsync(ct);
        else
        {
            unstaked = await db.Players.FirstOrDefaultAsync(p => p.Id == leaver.PlayerId, ct);
            bound = Math.Min(Economy.GetCauzione(modalita), Math.Max(0, unstaked?.Coins ?? 0));
        }
        var owed = paid.Sum(s => s.Gettoni);
        var (shares, total) = AbandonmentShares.Split(paid.Select(s => s.Gettoni).ToList(), bound, fee);
        for (var i = 0; i < paid.Count; i++)
            paid[i].Gettoni = shares[i];
        leaver.Gettoni = total;
        if (total < owed)
            log.LogInformation("Match {Room}/{Number}: the leaver's bound of {Bound} pays the stayers {Paid} of the {Owed} they won", row.Room, row.MatchNumber, bound, total, owed);
        if (leaver.PlayerId == "" || leaverStaked)
            return;
        var reference = $"abandoned:{row.Room}:{row.Epoch}:{row.MatchNumber}";
        if (unstaked is not null)
        {
            var charge = Math.Min(total + fee, bound);
            Economy.ChangeCoins(db, unstaked, -charge, "loss", reference, now);
            log.LogWarning("Player {Player} left match {Room}/{Number} holding no bail: {Charge} taken from the balance", unstaked.Id, row.Room, row.MatchNumber, charge);
        }
        Close(leaver, reference, now);
    }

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
        var result = await CloudFunctions.Settle(db, player, modalita, seat.Gettoni, seat.Vinto, reference, now);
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
    /// Settles every seat whose client never claimed within the bound, from its record: an abandonment's leaver
    /// pays what his record says as if he had claimed. A seat without a held bail is closed without moving coins:
    /// nothing was staked for it.
    /// </summary>
    public async Task<int> SettleUnreportedAsync(CancellationToken ct)
    {
        var deadline = clock.GetUtcNow().UtcDateTime.AddSeconds(-options.Matches.SettleUnreportedAfterSeconds);
        await using var read = dbs.Create();
        var due = await read.MatchSeats.AsNoTracking()
            .Where(s => s.SettledAt == null && s.PlayerId != "" && s.Match!.EndedAt <= deadline)
            .OrderBy(s => s.MatchId).Select(s => s.Id).Take(500).ToListAsync(ct);
        foreach (var id in due)
        {
            var started = Stopwatch.GetTimestamp();
            if (await uow.RunAsync(db => SettleFromRecordAsync(db, id, ct), ct))
                metrics.Settled("record", "settled", started);
        }
        return due.Count;
    }

    /// <summary>
    /// Settles one open seat from its record, as its player's claim would; false when it is settled already or is
    /// not its player's oldest open seat at its level (that one goes first, so a later claim finds the next).
    /// </summary>
    internal async Task<bool> SettleFromRecordAsync(GameDb db, long seatId, CancellationToken ct)
    {
        var seat = await db.MatchSeats.Include(s => s.Match).FirstAsync(s => s.Id == seatId, ct);
        if (seat.SettledAt is not null)
            return false;
        var player = await db.Players.FirstOrDefaultAsync(p => p.Id == seat.PlayerId, ct);
        var now = clock.GetUtcNow().UtcDateTime;
        var reference = $"record:{seat.Id}";
        if (player is null)
        {
            Close(seat, reference, now);
            return true;
        }
        player.Version++;
        var modalita = seat.Match!.Modalita;
        var voided = seat.Match.Fine == LifebuoyEnd;
        if (await OldestUnsettledAsync(db, player.Id, modalita, voided) is { } oldest && oldest.Id != seat.Id)
            return false;
        // A voided match gives back only a bail placed before it ended: a later one stakes a later match (a
        // bail that reached the back end after its own lifebuoy goes back with the overdue bails).
        var held = await db.Bails.AnyAsync(b => b.PlayerId == player.Id && b.Modalita == modalita && b.ReleasedAt == null
            && (!voided || b.HeldAt <= seat.Match.EndedAt), ct);
        if (!held)
            log.LogWarning("Player {Player} held no bail for match {Match}: closed without coins", player.Id, seat.MatchId);
        else if (voided)
            await CloudFunctions.Salvagente(db, player, modalita, reference, now);
        else
            await CloudFunctions.Settle(db, player, modalita, seat.Gettoni, seat.Vinto, reference, now);
        Close(seat, reference, now);
        log.LogInformation("Player {Player} never claimed match {Match}: settled from the record ({Result})", player.Id, seat.MatchId,
            voided ? "lifebuoy, bail refunded" : $"{seat.Match.Fine}, {(seat.Vinto ? "won" : "lost")} {seat.Gettoni}");
        return true;
    }

    /// <summary>The player's oldest open seat at the level, voided or not; null when none.</summary>
    internal static Task<long?> OpenSeatAsync(GameDb db, string playerId, int modalita, CancellationToken ct) =>
        db.MatchSeats.Where(s => s.PlayerId == playerId && s.SettledAt == null && s.Match!.Modalita == modalita)
            .OrderBy(s => s.MatchId).Select(s => (long?)s.Id).FirstOrDefaultAsync(ct);

    /// <summary>The number and deal commitment of the last match this table recorded in this epoch; (0, "") when none.</summary>
    public async Task<(int Number, string Commitment)> LastMatchAsync(string room, long epoch)
    {
        await using var db = dbs.Create();
        var last = await db.MatchRecords.Where(m => m.Room == room && m.Epoch == epoch).OrderByDescending(m => m.MatchNumber)
            .Select(m => new { m.MatchNumber, m.Impegno }).FirstOrDefaultAsync();
        return last is null ? (0, "") : (last.MatchNumber, last.Impegno);
    }

    /// <summary>A page of the player's matches, newest first, from the <paramref name="skip"/>-th.</summary>
    public async Task<MatchHistoryResult> HistoryAsync(string playerId, int count, int skip, CancellationToken ct)
    {
        await using var db = dbs.Create();
        var max = Math.Clamp(count, 1, options.Matches.MaxHistory);
        // One more than the page, to tell whether another follows; the moves stay behind, only their presence comes.
        var rows = await db.MatchSeats.AsNoTracking().Where(s => s.PlayerId == playerId)
            .OrderByDescending(s => s.MatchId).Skip(Math.Max(0, skip)).Take(max + 1)
            .Select(s => new HistoryRow(s.Seat, s.Ruolo, s.Vinto, s.Moltiplicatore, s.Gettoni, s.SettledAt != null, s.MatchId,
                s.Match!.EndedAt, s.Match.Variante, s.Match.Modalita, s.Match.Contratto, s.Match.Chiamante, s.Match.Compagno,
                s.Match.PuntiChiamante, s.Match.PuntiAvversari, s.Match.Fine, s.Match.Impegno, s.Match.Mazzo, s.Match.Sale, s.Match.Storia != ""))
            .ToListAsync(ct);
        return new MatchHistoryResult(rows.Take(max).Select(Entry).ToList(), rows.Count > max);
    }

    /// <summary>
    /// One of the player's matches whole, for its replay; a match the player did not sit at is not found, whoever
    /// else played it.
    /// </summary>
    public async Task<MatchReplayResult> ReplayAsync(string playerId, long matchId, CancellationToken ct)
    {
        await using var db = dbs.Create();
        var row = await db.MatchSeats.AsNoTracking().Where(s => s.PlayerId == playerId && s.MatchId == matchId)
            .Select(s => new HistoryRow(s.Seat, s.Ruolo, s.Vinto, s.Moltiplicatore, s.Gettoni, s.SettledAt != null, s.MatchId,
                s.Match!.EndedAt, s.Match.Variante, s.Match.Modalita, s.Match.Contratto, s.Match.Chiamante, s.Match.Compagno,
                s.Match.PuntiChiamante, s.Match.PuntiAvversari, s.Match.Fine, s.Match.Impegno, s.Match.Mazzo, s.Match.Sale, s.Match.Storia != ""))
            .FirstOrDefaultAsync(ct) ?? throw ApiException.NotFound("No such match among the player's.");
        var storia = await db.MatchRecords.AsNoTracking().Where(m => m.Id == matchId).Select(m => m.Storia).FirstAsync(ct);
        var seats = await db.MatchSeats.AsNoTracking().Where(s => s.MatchId == matchId).OrderBy(s => s.Seat)
            .Select(s => new MatchSeatResult(s.Seat, s.Ruolo, s.Vinto, s.Moltiplicatore, s.Gettoni)).ToListAsync(ct);
        return new MatchReplayResult(Entry(row), storia, seats);
    }

    private sealed record HistoryRow(int Seat, int Ruolo, bool Vinto, int Moltiplicatore, int Gettoni, bool Settled, long MatchId,
        DateTime EndedAt, int Variante, int Modalita, int Contratto, int Chiamante, int Compagno, int PuntiChiamante, int PuntiAvversari,
        string Fine, string Impegno, string Mazzo, string Sale, bool Replay);

    private static MatchHistoryEntry Entry(HistoryRow r) => new(
        DateTime.SpecifyKind(r.EndedAt, DateTimeKind.Utc), ((VarianteGioco)r.Variante).ToString(), ((ModalitaGioco)r.Modalita).ToString(),
        r.Contratto, r.Chiamante, r.Compagno, r.PuntiChiamante, r.Fine, r.Seat, r.Vinto, r.Moltiplicatore, r.Gettoni, r.Settled,
        r.Impegno, r.Mazzo, r.Sale, r.MatchId, r.Ruolo, r.PuntiAvversari, r.Replay);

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
