using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;
using Vorlenta.Server.Telemetry;

namespace Vorlenta.Server.Services;

/// <summary>
/// The named server functions that change coins and statistics. Each call is applied once per idempotency
/// key: the first answer is stored with the key and given again to every repeat. A refusal is not stored,
/// so a call refused now (say a result that arrives before its bail) can still go through on a later retry.
/// </summary>
public sealed class CloudFunctions(UnitOfWork uow, TimeProvider clock, ServerOptions options, MatchRecords records, ServerMetrics metrics)
{
    /// <summary>The calls that settle a match's result against the coins, timed as settlements.</summary>
    private static readonly HashSet<string> Settlements = [FunctionNames.Vittoria, FunctionNames.Sconfitta, FunctionNames.Salvagente];

    private static readonly HashSet<string> Known =
    [
        FunctionNames.NuovaCauzione, FunctionNames.Vittoria, FunctionNames.Sconfitta, FunctionNames.Salvagente,
        FunctionNames.OttieniPremio, FunctionNames.PremioGuardaVideo, FunctionNames.Acquisto, FunctionNames.AggiornaVecchiDati,
    ];

    public async Task<ExecuteFunctionResult> ExecuteAsync(
        SessionPlayer who, ExecuteFunctionRequest request, string? idempotencyKey, CancellationToken ct)
    {
        if (!Settlements.Contains(request.FunctionName ?? ""))
            return await RunAsync(who, request, idempotencyKey, ct);
        var started = Stopwatch.GetTimestamp();
        try
        {
            var answer = await RunAsync(who, request, idempotencyKey, ct);
            metrics.Settled(request.FunctionName!, answer.Repeated ? "repeated" : "settled", started);
            return answer;
        }
        catch (Exception e)
        {
            metrics.Settled(request.FunctionName!, e is ApiException ? "refused" : "failed", started);
            throw;
        }
    }

    private async Task<ExecuteFunctionResult> RunAsync(
        SessionPlayer who, ExecuteFunctionRequest request, string? idempotencyKey, CancellationToken ct)
    {
        var name = request.FunctionName;
        if (string.IsNullOrEmpty(name) || !Known.Contains(name))
            throw new ApiException(404, ErrorCodes.UnknownFunction, $"No function named '{name}'.");
        if (string.IsNullOrEmpty(idempotencyKey) || idempotencyKey.Length > 100 || idempotencyKey.Any(c => c < 33 || c > 126))
            throw ApiException.BadRequest($"Header {Wire.IdempotencyHeader} (1-100 visible ASCII characters) is required.");

        var args = request.FunctionParameter ?? [];
        JsonInput.EnsureReadable(args, "FunctionParameter");
        var parsed = ParseArgs(name, args);
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name + "\n" + args.ToJsonString())));

        var now = clock.GetUtcNow().UtcDateTime;
        string? Event(JsonObject? result) => request.GeneratePlayStreamEvent
            ? new JsonObject { ["FunctionName"] = name, ["FunctionParameter"] = args.DeepClone(), ["FunctionResult"] = result?.DeepClone() }.ToJsonString()
            : null;
        if (name is FunctionNames.NuovaCauzione or FunctionNames.Vittoria or FunctionNames.Sconfitta)
            return await uow.RunSingleCommandAsync(db => SettleAsync(db, who.PlayerId, name, parsed, idempotencyKey, hash, Event, ct), ct);
        return await uow.RunAsync(async db =>
        {
            var answer = await RunTrackedAsync(db, who.PlayerId, name, parsed, idempotencyKey, hash, ct);
            if (Event(answer.FunctionResult) is { } body && !answer.Repeated)
                db.PlayerEvents.Add(new PlayerEvent { PlayerId = who.PlayerId, Name = "function_executed", CreatedAt = now, BodyJson = body });
            return answer;
        }, ct);
    }

    /// <summary>The answer stored under the key, given again; the same key for another call is refused.</summary>
    private static async Task<ExecuteFunctionResult> RepeatAsync(GameDb db, string playerId, string name, string key, string hash, CancellationToken ct)
    {
        var done = await db.FunctionCalls.AsNoTracking().FirstAsync(f => f.PlayerId == playerId && f.IdempotencyKey == key, ct);
        if (done.RequestHash != hash)
            throw new ApiException(422, ErrorCodes.IdempotencyKeyReused, "This idempotency key was used for a different call.");
        return new ExecuteFunctionResult(name, JsonNode.Parse(done.ResultJson)?.AsObject(), done.Balance, Repeated: true);
    }

    /// <summary>
    /// A bail or a result, the two calls of every match, in two commands: one read of what the call decides on and
    /// one write of what it changes, which on PostgreSQL is its own transaction and checks that the player's row is
    /// still as read.
    /// </summary>
    private async Task<ExecuteFunctionResult> SettleAsync(
        GameDb db, string playerId, string name, Args parsed, string key, string hash, Func<JsonObject, string?> eventBody, CancellationToken ct)
    {
        var modalita = parsed.Modalita;
        var state = await SettlementStatements.ReadAsync(db, playerId, key, modalita, ct)
            ?? throw new InvalidOperationException($"Player {playerId} does not exist.");
        if (state.DoneHash is not null)
            return await RepeatAsync(db, playerId, name, key, hash, ct);

        var now = clock.GetUtcNow().UtcDateTime;
        var reference = $"{name}:{key}";
        int delta;
        JsonObject result;
        var stats = new List<SettlementStatements.StatChange>(2);
        SettlementStatements.StatChange Won(string stat, int? old) => new(stat, old, (old ?? 0) + 1);
        if (name == FunctionNames.NuovaCauzione)
        {
            var bail = Economy.GetCauzione(modalita);
            delta = -bail;
            result = new JsonObject { ["Cauzione"] = bail };
            stats.Add(Won(StatNames.Iniziate, state.Iniziate));
        }
        else
        {
            // The referee's record decides what a result pays; the claim only asks for it.
            if (state.SeatId is null)
                throw MatchRecords.NoRecordedSeat(state.BailId is not null, modalita);
            if (state.BailId is null)
                throw ApiException.Conflict(ErrorCodes.NoHeldBail, $"No bail is held at stake level {modalita}.");
            records.NoteClaim(playerId, name == FunctionNames.Vittoria, parsed.Moltiplicatore, state.SeatMatchId, state.SeatWon, state.SeatMultiplier);
            (delta, result) = Payout(state.Coins, modalita, state.SeatAmount, state.SeatWon, state.BailAmount);
            MatchRecords.WithOutcome(result, state.SeatWon, state.SeatMultiplier);
            if (state.SeatWon)
            {
                stats.Add(Won(StatNames.Vittorie, state.Vittorie));
                stats.Add(Won(StatNames.VittorieSettimana, state.VittorieSettimana));
            }
        }
        var balance = Economy.NewBalance(state.Coins, delta);
        var isBail = name == FunctionNames.NuovaCauzione;
        await SettlementStatements.WriteAsync(db, new SettlementStatements.Change(
            playerId, state.Version, state.TitleId, balance, delta, isBail ? "bail" : state.SeatWon ? "win" : "loss", reference, now,
            NewBailModalita: isBail ? modalita : null, NewBailAmount: isBail ? -delta : 0,
            ReleasedBailId: isBail ? null : state.BailId, SettledSeatId: isBail ? null : state.SeatId,
            stats, key, name, hash, result.ToJsonString(), eventBody(result)), ct);
        return new ExecuteFunctionResult(name, result, balance, Repeated: false);
    }

    /// <summary>Every other call, on tracked rows.</summary>
    private async Task<ExecuteFunctionResult> RunTrackedAsync(GameDb db, string playerId, string name, Args parsed, string key, string hash, CancellationToken ct)
    {
        // Take the player's row first: a second call for the same player waits here (or loses on the
        // version and starts again), so it sees the first one's key once that one has committed.
        var player = await db.Players.FirstAsync(p => p.Id == playerId, ct);
        player.Version++;
        await db.SaveChangesAsync(ct);

        if (await db.FunctionCalls.AnyAsync(f => f.PlayerId == playerId && f.IdempotencyKey == key, ct))
            return await RepeatAsync(db, playerId, name, key, hash, ct);

        var now = clock.GetUtcNow().UtcDateTime;
        var reference = $"{name}:{key}";
        var result = name switch
        {
            FunctionNames.Salvagente => await records.SettleLifebuoyAsync(db, player, parsed.Modalita, reference, now),
            FunctionNames.OttieniPremio => await OttieniPremio(db, player, reference, now),
            FunctionNames.PremioGuardaVideo => await PremioGuardaVideo(db, player, reference, now),
            FunctionNames.Acquisto => await Acquisto(db, player, parsed.Gettoni, reference, now),
            FunctionNames.AggiornaVecchiDati => await AggiornaVecchiDati(db, player, reference, now),
            _ => throw new InvalidOperationException(name),
        };
        db.FunctionCalls.Add(new FunctionCall
        {
            PlayerId = player.Id, IdempotencyKey = key, FunctionName = name, RequestHash = hash,
            ResultJson = result.ToJsonString(), Balance = player.Coins, CreatedAt = now,
        });
        return new ExecuteFunctionResult(name, result, player.Coins, Repeated: false);
    }

    private readonly record struct Args(int Modalita, int Moltiplicatore, int Gettoni);

    private static Args ParseArgs(string name, JsonObject args)
    {
        int Int(string member)
        {
            if (!args.TryGetPropertyValue(member, out var node) || node is not JsonValue v ||
                v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out int n))
                throw ApiException.BadRequest($"Argument '{member}' must be a whole number.");
            return n;
        }
        int Level()
        {
            var m = Int("Modalita");
            if (m < 0 || m >= Economy.Levels) throw ApiException.BadRequest("Argument 'Modalita' must be 0 to 5.");
            return m;
        }
        int Multiplier()
        {
            var m = Int("Moltiplicatore");
            if (!Economy.ValidMultipliers.Contains(m))
                throw ApiException.BadRequest($"Argument 'Moltiplicatore' {m} is not one a match can produce.");
            return m;
        }
        return name switch
        {
            FunctionNames.NuovaCauzione or FunctionNames.Salvagente => new Args(Level(), 0, 0),
            FunctionNames.Vittoria or FunctionNames.Sconfitta => new Args(Level(), Multiplier(), 0),
            FunctionNames.Acquisto => new Args(0, 0, Int("Gettoni")),
            _ => default,
        };
    }

    /// <summary>
    /// A result settles the newest bail held at its level: a client sends its calls in order, so that is its own
    /// match's; an older one is a match left without a result, which the overdue-bail sweep gives back.
    /// </summary>
    private static async Task<HeldBail> ReleaseBail(GameDb db, Player player, int modalita, string reference, DateTime now)
    {
        var bail = await db.Bails
            .Where(b => b.PlayerId == player.Id && b.Modalita == modalita && b.ReleasedAt == null)
            .OrderByDescending(b => b.Id).FirstOrDefaultAsync()
            ?? throw ApiException.Conflict(ErrorCodes.NoHeldBail, $"No bail is held at stake level {modalita}.");
        bail.ReleasedAt = now;
        bail.ReleasedBy = reference;
        return bail;
    }

    /// <summary>Settles a recorded result: <paramref name="amount"/> is the seat's coins won or lost, as the record says.</summary>
    internal static async Task<JsonObject> Settle(GameDb db, Player player, int modalita, int amount, bool won, string reference, DateTime now)
    {
        var bail = await ReleaseBail(db, player, modalita, reference, now);
        var (delta, result) = Payout(player.Coins, modalita, amount, won, bail.Amount);
        Economy.ChangeCoins(db, player, delta, won ? "win" : "loss", reference, now);
        if (won)
        {
            await Economy.AddStatAsync(db, player, StatNames.Vittorie, 1, now);
            await Economy.AddStatAsync(db, player, StatNames.VittorieSettimana, 1, now);
        }
        return result;
    }

    /// <summary>What a result pays on a balance of <paramref name="coins"/>: the bail back, the recorded amount won or lost, less the fee.</summary>
    internal static (int Delta, JsonObject Result) Payout(int coins, int modalita, int amount, bool won, int bail)
    {
        var fee = Economy.GetDiritto(modalita);
        var delta = bail + (won ? amount : -amount) - fee;
        var shortfall = 0;
        if (coins + delta < 0)
        {
            // A loss larger than what the player has takes the balance to zero: refusing it would keep the
            // bail held and the client retrying for ever.
            shortfall = -(coins + delta);
            delta = -coins;
        }
        var result = new JsonObject { ["Gettoni"] = delta };
        if (shortfall > 0) result["Scoperto"] = shortfall;
        return (delta, result);
    }

    internal static async Task<JsonObject> Salvagente(GameDb db, Player player, int modalita, string reference, DateTime now)
    {
        var bail = await ReleaseBail(db, player, modalita, reference, now);
        Economy.ChangeCoins(db, player, bail.Amount, "lifebuoy", reference, now);
        await Economy.AddStatAsync(db, player, StatNames.Iniziate, -1, now);
        return new JsonObject { ["Gettoni"] = bail.Amount };
    }

    private static async Task<JsonObject> OttieniPremio(GameDb db, Player player, string reference, DateTime now)
    {
        var entry = await db.UserData.FirstOrDefaultAsync(u => u.PlayerId == player.Id && u.Key == UserDataKeys.DataPremio);
        var due = Economy.ParseDate(entry?.Value);
        if (due is { } d && now < d)
            throw ApiException.Conflict(ErrorCodes.PrizeNotReady, $"The next prize is available at {Economy.FormatDate(d)}.");

        var prize = await Economy.InternalIntAsync(db, player.TitleId, InternalKeys.FreeCoinsPrize, 100);
        var minutes = await Economy.InternalIntAsync(db, player.TitleId, InternalKeys.FreeCoinsIntervalMinutes, 240);
        var next = now.AddMinutes(minutes);
        Economy.ChangeCoins(db, player, prize, "free-coins", reference, now);
        if (entry is null)
        {
            entry = new UserDataEntry { PlayerId = player.Id, Key = UserDataKeys.DataPremio };
            db.UserData.Add(entry);
        }
        entry.Value = Economy.FormatDate(next);
        entry.UpdatedAt = now;
        return new JsonObject
        {
            ["DataInternet"] = Economy.FormatDate(now), ["DataPremio"] = entry.Value, ["GettoniOmaggio"] = prize,
        };
    }

    private static async Task<JsonObject> PremioGuardaVideo(GameDb db, Player player, string reference, DateTime now)
    {
        var limit = await Economy.InternalIntAsync(db, player.TitleId, InternalKeys.VideoDailyLimit, 10);
        var dayStart = now.Date;
        var today = await db.FunctionCalls.CountAsync(f =>
            f.PlayerId == player.Id && f.FunctionName == FunctionNames.PremioGuardaVideo && f.CreatedAt >= dayStart);
        if (today >= limit)
            throw ApiException.Conflict(ErrorCodes.DailyLimitReached, $"The video prize is granted at most {limit} times a day.");
        var prize = await Economy.InternalIntAsync(db, player.TitleId, InternalKeys.VideoPrize, 50);
        Economy.ChangeCoins(db, player, prize, "video-prize", reference, now);
        return new JsonObject { ["GettoniOmaggio"] = prize };
    }

    private static async Task<JsonObject> Acquisto(GameDb db, Player player, int gettoni, string reference, DateTime now)
    {
        // The receipt decides the coins; the argument only picks among several waiting receipts.
        var waiting = await db.Receipts
            .Where(r => r.PlayerId == player.Id && r.TitleId == player.TitleId && r.CreditedAt == null)
            .OrderBy(r => r.Id).ToListAsync();
        var receipt = waiting.FirstOrDefault(r => r.Coins == gettoni) ?? waiting.FirstOrDefault()
            ?? throw ApiException.Conflict(ErrorCodes.NoValidatedReceipt, "No validated purchase is waiting to be credited.");
        receipt.CreditedAt = now;
        Economy.ChangeCoins(db, player, receipt.Coins, "purchase", $"{receipt.Store}:{receipt.TransactionId}", now);
        return new JsonObject { ["Gettoni"] = receipt.Coins, ["ItemId"] = receipt.ItemId };
    }

    private async Task<JsonObject> AggiornaVecchiDati(GameDb db, Player player, string reference, DateTime now)
    {
        // The argument object is ignored: the values come from the older title's account of the same device.
        if (player.TitleId != options.Titles.Current)
            throw ApiException.Conflict(ErrorCodes.NotEligible, "Only an account of the current title takes older data.");
        if (player.MigratedAt is not null)
            throw ApiException.Conflict(ErrorCodes.NotEligible, "This account has already taken its older data.");
        var used = await db.Ledger.CountAsync(l => l.PlayerId == player.Id) > 1 || await db.Bails.AnyAsync(b => b.PlayerId == player.Id);
        if (used)
            throw ApiException.Conflict(ErrorCodes.NotEligible, "Only a newly created account takes older data.");

        player.MigratedAt = now;
        player.Version++;
        var old = await db.Players.FirstOrDefaultAsync(p => p.TitleId == options.Titles.Older && p.CustomId == player.CustomId);
        if (old is null || old.MigratedToId is not null)
            return new JsonObject { ["Migrato"] = false };

        old.MigratedToId = player.Id;
        old.Version++;
        player.MigratedFromId = old.Id;
        Economy.ChangeCoins(db, player, old.Coins - player.Coins, "migration", $"{reference}:{old.Id}", now);
        var oldStats = await db.Statistics.AsNoTracking().Where(s => s.PlayerId == old.Id).ToDictionaryAsync(s => s.Name, s => s.Value);
        var copied = new JsonObject { ["Migrato"] = true, ["Gettoni"] = old.Coins };
        foreach (var stat in new[] { StatNames.Vittorie, StatNames.Iniziate, StatNames.MedaglieOro, StatNames.MedaglieArgento, StatNames.MedaglieBronzo })
        {
            var value = oldStats.GetValueOrDefault(stat);
            await Economy.SetStatAsync(db, player, stat, value, now);
            copied[stat] = value;
        }
        // The old nickname comes along unless another account of this title holds it: then the player picks one.
        if (string.IsNullOrEmpty(player.DisplayName) && Nick.IsValid(old.DisplayName) && !Nicknames.CarriesComputerMark(old.DisplayName!))
            await Nicknames.TryClaimAsync(db, player, old.DisplayName!, CancellationToken.None);
        return copied;
    }
}
