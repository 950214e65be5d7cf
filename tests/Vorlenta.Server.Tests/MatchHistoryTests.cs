/*
 * Drives the match history and replay routes over HTTP against a running test server, and checks
 * what a player may see, in what order, and what survives trimming. HistoryRecords.WriteAsync puts
 * matches in through the server's own MatchRecords service, so tests need no table or game and get
 * back the ids they compare with. One test rolls the schema back, inserts an old row by hand and
 * starts a second server on the same database. The timing class fills one player's history up to
 * the default limit and measures both routes. Records must be written oldest first, since the
 * expected order is newest first.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Game.History;
using Vorlenta.Game.Referee;
using Vorlenta.Protocol;
using Vorlenta.Server.Services;
using Xunit.Abstractions;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Tests;

public abstract partial class ApiTests<TFixture>
{
    [SkippableFact]
    public async Task A_match_replays_only_for_a_player_who_sat_at_it()
    {
        var p = await S.LoginAsync();
        var other = await S.LoginAsync();
        // The first match seats both players, with p in seat 0 as the winning caller. The second
        // seats only the other player, so p must not find it in the list or by id.
        var both = await HistoryRecords.WriteAsync(S, [p.PlayerId, other.PlayerId, "", "", ""]);
        var theirs = await HistoryRecords.WriteAsync(S, [other.PlayerId, "", "", "", ""]);

        // The player is the session's: naming another one changes nothing.
        var history = await S.GetAsync<MatchHistoryResult>($"matches?playerId={other.PlayerId}", p.SessionTicket);
        var entry = Assert.Single(history.Matches);
        Assert.Equal((both, true, 0, (int)TipoGiocatore.Chiamante, 50), (entry.Id, entry.Replay, entry.Seat, entry.Ruolo, entry.PuntiAvversari));
        Assert.False(history.More);

        var replay = await S.GetAsync<MatchReplayResult>($"matches/{both}", p.SessionTicket);
        // The replay travels as an encoded string, so the test decodes it and looks at a nickname
        // from HistoryRecords.Story, whose first seat is numbered 1.
        Assert.True(MatchStoryCodec.TryDecode(replay.Storia, out var story));
        Assert.Equal("Seduto1", story.Seats[0].Nickname);
        // Five seats come back although only two belong to accounts: a seat with an empty id is
        // still part of the match.
        Assert.Equal(5, replay.Posti.Count);

        // Another player's match: nothing, not even that it exists.
        var refused = await S.SendAsync(HttpMethod.Get, $"matches/{theirs}", p.SessionTicket);
        // Another player's match answers 404 rather than 403, which would confirm that the id
        // exists. A call without a ticket gets 401 even for a match that can be replayed.
        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await S.SendAsync(HttpMethod.Get, $"matches/{both}", null)).StatusCode);
    }

    [SkippableFact]
    public async Task The_history_pages_newest_first_and_keeps_each_players_last_matches()
    {
        // The low limit needs a server of its own. With 5 kept per player, the twelve matches
        // written below are enough to make trimming remove some.
        await using var s = await OwnServer(new() { ["Vorlenta:Matches:KeepPerPlayer"] = "5" });
        var p = await s.LoginAsync();
        var other = await s.LoginAsync();
        // A bail held, so the oldest match's seat stays open until it is settled.
        await s.CallAsync(p.SessionTicket, FunctionNames.NuovaCauzione, Args.Level(1));
        // For this player the order of writing is ids[0] to ids[6], then shared, then ids[7] to
        // ids[10]. The index expressions below depend on that order.
        var ids = new List<long>();
        for (var i = 0; i < 7; i++)
            ids.Add(await HistoryRecords.WriteAsync(s, [p.PlayerId, "", "", "", ""], settled: i != 0));
        // The other player keeps the oldest match: it stays for him after it goes from the player's history.
        var shared = await HistoryRecords.WriteAsync(s, [other.PlayerId, p.PlayerId, "", "", ""]);
        for (var i = 0; i < 4; i++)
            ids.Add(await HistoryRecords.WriteAsync(s, [p.PlayerId, "", "", "", ""]));

        // Two pages of four cover the eight newest of twelve: ids[10] to ids[7], then shared,
        // ids[6], ids[5] and ids[4]. More is true on the first because older matches remain.
        var first = await s.GetAsync<MatchHistoryResult>("matches?count=4", p.SessionTicket);
        var second = await s.GetAsync<MatchHistoryResult>("matches?count=4&skip=4", p.SessionTicket);
        Assert.Equal(ids[^4..].AsEnumerable().Reverse(), first.Matches.Select(m => m.Id));
        Assert.True(first.More);
        Assert.Equal([shared, ids[6], ids[5], ids[4]], second.Matches.Select(m => m.Id));

        // Trimming is called directly, so the test decides when it happens and can read the
        // result. The second call returning 0 shows that the first left nothing to remove, the
        // open seat included.
        var retention = s.App.Services.GetRequiredService<MatchRetention>();
        await retention.TrimAsync(CancellationToken.None);
        Assert.Equal(0, await retention.TrimAsync(CancellationToken.None)); // nothing new since

        var kept = (await s.GetAsync<MatchHistoryResult>("matches", p.SessionTicket)).Matches.Select(m => m.Id).ToList();
        // Five kept, and the oldest seat too: its coins are still to settle.
        Assert.Equal([.. ids[^4..].AsEnumerable().Reverse(), shared, ids[0]], kept);
        await using var db = s.Db();
        // The shared match is the other player's only one and within his limit, so his seat stays.
        Assert.Equal(1, await db.MatchSeats.CountAsync(m => m.PlayerId == other.PlayerId));
        // A record nobody keeps is gone with its seats of no account.
        Assert.False(await db.MatchRecords.AnyAsync(m => m.Id == ids[1]));
        Assert.False(await db.MatchSeats.AnyAsync(m => m.MatchId == ids[1]));
        Assert.True(await db.MatchRecords.AnyAsync(m => m.Id == shared));
    }

    /// <summary>A record stored before records kept the moves lists, with no replay, once the database is migrated.</summary>
    [SkippableFact]
    public async Task A_record_stored_before_the_moves_were_kept_lists_without_a_replay()
    {
        await using var database = await OwnDatabase();
        var s = await OwnServer(db: database);
        LoginResult p;
        try
        {
            p = await s.LoginAsync();
            await using var db = s.Db();
            var migrations = db.Database.GetMigrations().ToList();
            // Migrating to the name just before _MatchStory undoes that migration and the later
            // ones. The login comes first, while the tables still match the model.
            await db.GetService<IMigrator>().MigrateAsync(migrations[migrations.FindIndex(m => m.EndsWith("_MatchStory")) - 1]);
            var room = "table-" + Guid.NewGuid().ToString("N");
            var ended = new DateTime(2026, 12, 30, 18, 0, 0, DateTimeKind.Utc);
            // Raw SQL is used because the current model no longer fits the rolled back tables. The
            // interpolated values are sent as parameters, and the quoted names keep their case on
            // PostgreSQL.
            await db.Database.ExecuteSqlAsync($"""
                INSERT INTO "MatchRecords" ("Room", "Epoch", "MatchNumber", "Variante", "Modalita", "Contratto", "Chiamante", "Compagno", "PuntiChiamante", "Fine", "EndedAt", "Impegno", "Mazzo", "Sale")
                VALUES ({room}, 1, 1, 2, 1, 80, 0, 1, 70, 'Giocata', {ended}, '', '', '')
                """);
            await db.Database.ExecuteSqlAsync($"""
                INSERT INTO "MatchSeats" ("MatchId", "Seat", "PlayerId", "Ruolo", "Vinto", "Moltiplicatore", "Gettoni", "SettledAt", "SettledBy")
                VALUES ((SELECT "Id" FROM "MatchRecords" WHERE "Room" = {room}), 0, {p.PlayerId}, 2, {false}, 2, 10, {ended}, 'old')
                """);
        }
        finally
        {
            await s.DisposeAsync();
        }
        // Pooled connections outlive the server that opened them, so they are dropped before the
        // next server reads the changed tables.
        Npgsql.NpgsqlConnection.ClearAllPools();

        await using var again = await OwnServer(db: database);
        var entry = Assert.Single((await again.GetAsync<MatchHistoryResult>("matches", p.SessionTicket)).Matches);
        // The stored Modalita 1 is listed as Medium, and Replay is false because the old row has
        // no story.
        Assert.Equal(("Medium", 70, false, false), (entry.Modalita, entry.PuntiChiamante, entry.Vinto, entry.Replay));
        var replay = await again.GetAsync<MatchReplayResult>($"matches/{entry.Id}", p.SessionTicket);
        // The replay route still answers for such a match, with an empty story that the codec
        // refuses without throwing.
        Assert.Equal("", replay.Storia);
        Assert.False(MatchStoryCodec.TryDecode(replay.Storia, out _));
    }
}

/// <summary>The history route for a player who holds the most matches kept, timed and printed.</summary>
public abstract class MatchHistoryTiming<TFixture>(TFixture fixture, ITestOutputHelper output) : IClassFixture<TFixture> where TFixture : ServerFixture
{
    [SkippableFact]
    public async Task The_history_of_a_player_with_200_matches_answers_quickly()
    {
        // The skip must come before fixture.Server is read, since that is only usable when the
        // database is available.
        Skip.IfNot(fixture.Available, TestDatabase.SkipMessage);
        var s = fixture.Server!;
        var p = await s.LoginAsync();
        var keep = new ServerOptions().Matches.KeepPerPlayer;
        for (var i = 0; i < keep; i++)
            await HistoryRecords.WriteAsync(s, [p.PlayerId, "", "", "", ""]);
        var pages = keep / new ServerOptions().Matches.MaxHistory;
        // One request before the clock starts keeps first-call costs out of the page figure.
        await s.GetAsync<MatchHistoryResult>("matches", p.SessionTicket);

        const int rounds = 20;
        var watch = Stopwatch.StartNew();
        var listed = 0;
        // Each round walks the whole history in steps of 50. With 200 matches that is 4 pages, so
        // 20 rounds make 80 requests and list 4000 entries.
        for (var round = 0; round < rounds; round++)
            for (var page = 0; page < pages; page++)
                listed += (await s.GetAsync<MatchHistoryResult>($"matches?skip={page * 50}", p.SessionTicket)).Matches.Count;
        var perPage = watch.Elapsed.TotalMilliseconds / (rounds * pages);
        watch.Restart();
        var last = (await s.GetAsync<MatchHistoryResult>("matches", p.SessionTicket)).Matches[0].Id;
        for (var round = 0; round < rounds; round++)
            await s.GetAsync<MatchReplayResult>($"matches/{last}", p.SessionTicket);
        var perReplay = watch.Elapsed.TotalMilliseconds / rounds;

        output.WriteLine($"{fixture.Kind}: a player with {keep} matches: {perPage:0.00} ms per page of 50, {perReplay:0.00} ms per replay");
        // The times are only printed. What can fail is the count, which needs the default page to
        // hold 50 entries and the pages to cover each match kept.
        Assert.Equal(rounds * keep, listed);
    }
}

/// <summary>
/// The abstract base is not run by itself; each sealed subclass runs the timing once on its own
/// database fixture.
/// </summary>
public sealed class SqliteMatchHistoryTiming(SqliteFixture f, ITestOutputHelper o) : MatchHistoryTiming<SqliteFixture>(f, o);

public sealed class PostgresMatchHistoryTiming(PostgresFixture f, ITestOutputHelper o) : MatchHistoryTiming<PostgresFixture>(f, o);

/// <summary>Match records as a table's referee writes them, with a short story, for players seated in order.</summary>
internal static class HistoryRecords
{
    /// <summary>
    /// One fixed story serves each record written here: five seats named Seduto1 to Seduto5, a bid
    /// of 70 from seat 0 and a pass from seat 1.
    /// </summary>
    private static readonly MatchStory Story = new(4,
        Enumerable.Range(1, 5).Select(i => new StorySeat("Seduto" + i, "B-Avatar", i > 2)).ToList(),
        [new StoryMove(StoryMoveKind.Bid, 0, 70), new StoryMove(StoryMoveKind.Pass, 1)], 2);

    /// <summary>Writes one record (seat 0 the caller, winning) and returns its id; <paramref name="settled"/> closes the player's seats.</summary>
    public static async Task<long> WriteAsync(TestServer s, string[] playerIds, bool settled = true)
    {
        // The random room name is also the way back to the row, as the id is looked up by room
        // after the write.
        var room = "table-" + Guid.NewGuid().ToString("N");
        var seats = playerIds.Select((_, i) => new SeatResult(i, i + 1, i == 0 ? TipoGiocatore.Chiamante : TipoGiocatore.Avversario,
            i == 0, i == 0 ? 4 : 1, i == 0 ? 20 : 5)).ToList();
        var record = new MatchRecord(1, VarianteGioco.BriscolaChiamata, ModalitaGioco.Medium, 70, 0, -1, 70, FineRegistrata.Giocata, seats)
        {
            PuntiAvversari = 50,
            Storia = Story,
        };
        // Keys are the seat index plus one, the same number each SeatResult carries second. Ids p,
        // other and three blanks give 1 for p and 2 for other; blank seats are left out.
        var ids = playerIds.Select((id, i) => (i + 1, id)).Where(x => x.id != "").ToDictionary(x => x.Item1, x => x.id);
        await s.App.Services.GetRequiredService<MatchRecords>().WriteAsync(room, 1, record, ids, CancellationToken.None);
        await using var db = s.Db();
        var match = await db.MatchRecords.Where(m => m.Room == room).Select(m => m.Id).SingleAsync();
        // This update goes straight to the table and closes the match's seats without moving
        // coins. With settled false, each seat stays as the record writer left it.
        if (settled)
            await db.MatchSeats.Where(m => m.MatchId == match).ExecuteUpdateAsync(u => u.SetProperty(m => m.SettledAt, DateTime.UtcNow));
        return match;
    }
}
