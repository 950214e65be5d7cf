/*
 * Runs the real server inside the test process and gives tests the means to drive it.
 * TestServer.StartAsync takes or creates a TestDatabase, builds the app with test settings and a
 * ManualClock, starts it and points an HttpClient at the port it got. Tests then log in, pass the
 * ticket to the request helpers, write match records through the server's own service and read
 * balances or the ledger back. Disposal runs the other way, with the database last and only if the
 * server created it. ServerFixture wraps one such server for a test class.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.EntityFrameworkCore;
using Npgsql;
using Vorlenta.Protocol;
using Vorlenta.Server;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Tests;

/// <summary>
/// The member names are also setting values: StartAsync writes kind.ToString() into
/// Vorlenta:Database:Provider, so renaming a member changes what the server is told.
/// </summary>
public enum Backend { Sqlite, Postgres }

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset _now = start;
    /// <summary>
    /// Only the wall clock is overridden. Timers and timestamps taken from this TimeProvider still
    /// come from the base class and run in real time, so advancing the clock does not fire a timer.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => _now;
    /// <summary>
    /// Relative move; a negative span takes the clock back.
    /// </summary>
    public void Advance(TimeSpan by) => _now += by;
    public void Set(DateTimeOffset to) => _now = to;
}

/// <summary>Where a test's database lives; kept apart from the host so a second host can open the same one.</summary>
public sealed class TestDatabase : IAsyncDisposable
{
    public const string PostgresVariable = "VORLENTA_TEST_POSTGRES";
    /// <summary>
    /// An empty variable counts as unset, so callers need to test for null alone.
    /// </summary>
    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } v ? v : null;
    /// <summary>
    /// Also the text of the exception CreateAsync throws when PostgreSQL is asked for without the
    /// variable.
    /// </summary>
    public const string SkipMessage = "PostgreSQL tests need " + PostgresVariable + " (scripts/test.sh sets it when PostgreSQL is installed).";

    public Backend Kind { get; }
    public string DataFolder { get; }
    /// <summary>
    /// Null for SQLite, where the server is given just the data folder; StartAsync then passes an
    /// empty string for this setting.
    /// </summary>
    public string? ConnectionString { get; }
    /// <summary>
    /// Name of the PostgreSQL database made for this test, or null for SQLite; DisposeAsync uses it
    /// to decide whether there is a database to drop.
    /// </summary>
    private readonly string? _pgName;

    private TestDatabase(Backend kind, string dataFolder, string? connectionString, string? pgName)
    {
        Kind = kind;
        DataFolder = dataFolder;
        ConnectionString = connectionString;
        _pgName = pgName;
    }

    /// <summary>
    /// Both kinds get a data folder, since the server needs one whatever its database. For
    /// PostgreSQL an empty database is also created through the admin connection.
    /// </summary>
    public static async Task<TestDatabase> CreateAsync(Backend kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vorlenta-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (kind == Backend.Sqlite) return new TestDatabase(kind, folder, null, null);

        var admin = PostgresAdmin ?? throw new InvalidOperationException(SkipMessage);
        // vt_ and 16 hex digits make 19 characters, well within PostgreSQL's limit for names, and
        // random enough for parallel tests to share one database server.
        var name = "vt_" + Guid.NewGuid().ToString("N")[..16];
        await using (var conn = new NpgsqlConnection(admin))
        {
            await conn.OpenAsync();
            // A database name cannot be sent as a command parameter, so it is written into the
            // text; it is built above from a fixed prefix and hex digits.
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        // Keeps the admin connection's host and credentials and changes just the database.
        var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
        return new TestDatabase(kind, folder, cs, name);
    }

    /// <summary>
    /// Call it after any host using this database has stopped, since both the database and the
    /// folder go.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (_pgName is not null)
        {
            // Pooled connections stay open after their users dispose them and would count as
            // sessions on the database. This empties the pools of the whole process, so other
            // tests simply reconnect.
            NpgsqlConnection.ClearAllPools();
            await using var conn = new NpgsqlConnection(PostgresAdmin);
            await conn.OpenAsync();
            // FORCE ends sessions still connected, which would otherwise make the drop fail.
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{_pgName}\" WITH (FORCE)", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        // Clean-up of the folder is best effort: a file still locked or a folder already gone must
        // not fail a test that passed.
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The real server on a loopback port with a real database.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string Current = "VRLT2";
    public const string Older = "VRLT1";
    /// <summary>
    /// 14 characters, as the server refuses an operator key shorter than 12.
    /// </summary>
    public const string AdminKey = "test-admin-key";

    public WebApplication App { get; }
    public HttpClient Http { get; }
    public Uri BaseAddress { get; }
    public ManualClock Clock { get; }
    public TestDatabase Database { get; }
    /// <summary>
    /// True when StartAsync created the database itself. A database passed in belongs to the caller
    /// and survives this server, which is how a second host can open the same data.
    /// </summary>
    private readonly bool _ownsDatabase;

    private TestServer(WebApplication app, Uri baseAddress, ManualClock clock, TestDatabase db, bool owns)
    {
        App = app;
        BaseAddress = baseAddress;
        Clock = clock;
        Database = db;
        _ownsDatabase = owns;
        // The base address must end in a slash and the helpers' paths must not start with one, or
        // the relative paths would not be appended to it.
        Http = new HttpClient { BaseAddress = baseAddress };
    }

    /// <summary>
    /// A passed database should be of the same kind as the kind argument: the provider setting
    /// comes from kind, the connection string and folder from the database.
    /// </summary>
    public static async Task<TestServer> StartAsync(Backend kind, Dictionary<string, string?>? settings = null,
        TestDatabase? database = null, ManualClock? clock = null)
    {
        var db = database ?? await TestDatabase.CreateAsync(kind);
        // A fixed start time makes results that depend on the date repeatable; pass a clock to
        // choose another or to share it between two hosts.
        clock ??= new ManualClock(new DateTimeOffset(2026, 12, 23, 10, 0, 0, TimeSpan.Zero));
        // The login limits are set very high because all test clients come from one loopback
        // address and would soon use up ordinary ones.
        var all = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Vorlenta:DataFolder"] = db.DataFolder,
            ["Vorlenta:Database:Provider"] = kind.ToString(),
            ["Vorlenta:Database:ConnectionString"] = db.ConnectionString ?? "",
            ["Vorlenta:Titles:OlderAllowsNewAccounts"] = "true",
            ["Vorlenta:WeeklyReset:Enabled"] = "false",
            // Tests sweep overdue bails themselves, on their own clock.
            ["Vorlenta:Bails:Enabled"] = "false",
            ["Vorlenta:Admin:ApiKey"] = AdminKey,
            ["Vorlenta:Login:RequestsPerAddressPerMinute"] = "100000",
            ["Vorlenta:Login:MaxFailuresPerAddress"] = "100000",
            ["Vorlenta:Login:MaxAttemptsPerAccount"] = "100000",
            // The back-end suites do not use the room service; its silo stays off there.
            ["Vorlenta:Rooms:Enabled"] = "false",
            ["Vorlenta:Content:DrawDeckDesigns"] = "false",
        };
        // Applied last so that a test can override any default above, for instance to turn a
        // background job back on.
        foreach (var (k, v) in settings ?? []) all[k] = v;

        // The manual clock is registered as the app's TimeProvider, so services that ask for one
        // follow the test's time.
        var app = ServerApp.Build([], b =>
        {
            b.Configuration.AddInMemoryCollection(all);
            b.Services.AddSingleton<TimeProvider>(clock);
        });
        // Must run before the address is read: with port 0 the server learns its real port only
        // when it binds.
        await ServerApp.StartAsync(app);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Trimming and adding the slash leaves exactly one at the end, whichever form the server
        // reports.
        return new TestServer(app, new Uri(address.TrimEnd('/') + "/"), clock, db, database is null);
    }

    /// <summary>
    /// Opens a new context on the server's database, for checks behind the API's back. The caller
    /// disposes it, as LedgerSumAsync does.
    /// </summary>
    public GameDb Db() => App.Services.GetRequiredService<GameDbFactory>().Create();

    /// <summary>
    /// Writes a referee's record of one match with the given players at seats 0.. (the first the caller), each with
    /// its outcome and multiplier, as the table's referee would at the match's end.
    /// </summary>
    public Task RecordAsync(int modalita, params (string PlayerId, bool Won, int Multiplier)[] seats) =>
        WriteRecordAsync(modalita, Vorlenta.Game.Referee.FineRegistrata.Giocata, seats);

    /// <summary>Writes the record of a match all its players voided with the lifebuoy: nobody wins or loses.</summary>
    public Task RecordLifebuoyAsync(int modalita, params string[] playerIds) =>
        WriteRecordAsync(modalita, Vorlenta.Game.Referee.FineRegistrata.Salvagente, playerIds.Select(id => (id, false, 0)).ToArray());

    /// <summary>Writes a played match's record with its deal's commitment and reveal, as the table's server fills them.</summary>
    public Task RecordDealtAsync(int modalita, (string Impegno, string Mazzo, string Sale) deal, params (string PlayerId, bool Won, int Multiplier)[] seats) =>
        WriteRecordAsync(modalita, Vorlenta.Game.Referee.FineRegistrata.Giocata, seats, deal);

    /// <summary>
    /// Shared by the three Record methods for matches that were not abandoned. Seat 0 is the
    /// caller, the contract is fixed at 80, and actor numbers are the seats plus one. A seat's
    /// amount is the stake times its multiplier: multiplier 2 gives twice the stake, and the
    /// lifebuoy's 0 gives nothing. A losing seat's amount is not negated here; Won alone tells the
    /// two apart.
    /// </summary>
    private Task WriteRecordAsync(int modalita, Vorlenta.Game.Referee.FineRegistrata fine, (string PlayerId, bool Won, int Multiplier)[] seats,
        (string Impegno, string Mazzo, string Sale) deal = default)
    {
        // The stake comes from the server's own table, so records stay in step with what the
        // server charges.
        var posta = Vorlenta.Server.Services.Economy.GetPosta(modalita);
        var record = new Vorlenta.Game.Referee.MatchRecord(1, Vorlenta.Game.Cards.BriscolaConstant.VarianteGioco.BriscolaChiamata,
            (Vorlenta.Game.Cards.BriscolaConstant.ModalitaGioco)modalita, 80, 0, seats.Length > 1 ? 1 : -1, 70,
            fine,
            seats.Select((s, i) => new Vorlenta.Game.Referee.SeatResult(i, i + 1,
                i == 0 ? Vorlenta.Game.Cards.BriscolaConstant.TipoGiocatore.Chiamante : Vorlenta.Game.Cards.BriscolaConstant.TipoGiocatore.Avversario,
                s.Won, s.Multiplier, posta * s.Multiplier)).ToList())
        {
            // Without a deal argument the tuple is default and its strings are null; they are
            // stored as empty.
            Impegno = deal.Impegno ?? "", Mazzo = deal.Mazzo ?? "", Sale = deal.Sale ?? "",
        };
        return WriteAsync(record, seats.Select(s => s.PlayerId).ToArray());
    }

    /// <summary>
    /// Writes the record of a five-seat match that <paramref name="leaver"/> left, as the table's referee writes it:
    /// each stayer wins the stake times the contract's multiplier, doubled for the <paramref name="caller"/> (-1
    /// during the auction), and the leaver owes what they win together.
    /// </summary>
    public Task RecordAbandonmentAsync(int modalita, int contratto, int caller, int leaver, params string[] playerIds)
    {
        var posta = Vorlenta.Server.Services.Economy.GetPosta(modalita);
        var variante = Vorlenta.Game.Cards.BriscolaConstant.VarianteGioco.BriscolaChiamata;
        var multiplier = Vorlenta.Game.Cards.BriscolaFunction.GetMoltiplicatore(variante, contratto);
        // With a multiplier of 2, caller 0 and leaver 3, the stayers get 4, 2, 2 and 2, so the
        // leaver owes 10. With caller -1, or when the caller is the one leaving, four stayers get
        // 2 each and the leaver owes 8.
        int Stayer(int seat) => seat == caller ? 2 * multiplier : multiplier;
        // Summed over the stayers alone, which keeps the leaver's debt equal to what the others
        // win together.
        var owed = Enumerable.Range(0, playerIds.Length).Where(i => i != leaver).Sum(Stayer);
        var record = new Vorlenta.Game.Referee.MatchRecord(1, variante, (Vorlenta.Game.Cards.BriscolaConstant.ModalitaGioco)modalita,
            contratto, caller, -1, 0, Vorlenta.Game.Referee.FineRegistrata.Abbandono,
            playerIds.Select((_, i) => new Vorlenta.Game.Referee.SeatResult(i, i + 1,
                i == caller ? Vorlenta.Game.Cards.BriscolaConstant.TipoGiocatore.Chiamante : Vorlenta.Game.Cards.BriscolaConstant.TipoGiocatore.Avversario,
                i != leaver, i == leaver ? owed : Stayer(i), posta * (i == leaver ? owed : Stayer(i)))).ToList());
        // WriteAsync numbers actors from the array's order, so playerIds must be in seat order to
        // match the seats built above.
        return WriteAsync(record, playerIds);
    }

    /// <summary>Stores a record for players seated as actors 1, 2, ... in seat order, at a table of its own.</summary>
    private Task WriteAsync(Vorlenta.Game.Referee.MatchRecord record, string[] playerIds) =>
        App.Services.GetRequiredService<Vorlenta.Server.Services.MatchRecords>().WriteAsync("table-" + Guid.NewGuid().ToString("N"), 1, record,
            playerIds.Select((id, i) => (i + 1, id)).ToDictionary(x => x.Item1, x => x.id), CancellationToken.None);


    // ---- raw HTTP helpers ----

    public async Task<LoginResult> LoginAsync(string? customId = null, string title = Current, bool create = true)
    {
        // Without a customId a random one is used, so with create left on each such call makes a
        // new account. Pass the same id again to log in to an existing one.
        var response = await Http.PostAsJsonAsync($"api/{title}/login",
            new LoginRequest(customId ?? "dev-" + Guid.NewGuid().ToString("N"), create, InfoRequest.Everything), Wire.Json);
        await EnsureOk(response);
        return (await response.Content.ReadFromJsonAsync<LoginResult>(Wire.Json))!;
    }

    /// <summary>
    /// A null ticket leaves the session header out, for tests of calls without a login. A message
    /// can be sent once, so build a new one for each attempt.
    /// </summary>
    public HttpRequestMessage Request(HttpMethod method, string path, string? ticket, object? body = null, string title = Current)
    {
        var request = new HttpRequestMessage(method, $"api/{title}/{path}");
        if (ticket is not null) request.Headers.Add(Wire.SessionHeader, ticket);
        // The runtime type is passed because body is declared as object, and the serializer should
        // work from the real request type.
        if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
        return request;
    }

    /// <summary>
    /// Returns the response whatever its status, for tests that expect a refusal; GetAsync is the
    /// variant that insists on success.
    /// </summary>
    public Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? ticket, object? body = null, string title = Current) =>
        Http.SendAsync(Request(method, path, ticket, body, title));

    public async Task<T> GetAsync<T>(string path, string ticket, string title = Current)
    {
        var response = await SendAsync(HttpMethod.Get, path, ticket, title: title);
        await EnsureOk(response);
        return (await response.Content.ReadFromJsonAsync<T>(Wire.Json))!;
    }

    /// <summary>
    /// A null key leaves the idempotency header out, and the status is not checked, so both a
    /// missing key and a failing function can be tested.
    /// </summary>
    public Task<HttpResponseMessage> CallRawAsync(string ticket, string function, JsonObject? args, string? key, bool evt = false, string title = Current)
    {
        var request = Request(HttpMethod.Post, "functions", ticket, new ExecuteFunctionRequest(function, args, evt), title);
        if (key is not null) request.Headers.Add(Wire.IdempotencyHeader, key);
        return Http.SendAsync(request);
    }

    /// <summary>Calls a function with a fresh key and expects success.</summary>
    public async Task<ExecuteFunctionResult> CallAsync(string ticket, string function, JsonObject? args = null, string? key = null, string title = Current)
    {
        // Give the same key in two calls to test a repeat; left null, each call gets its own key
        // and counts as a new one.
        var response = await CallRawAsync(ticket, function, args, key ?? Guid.NewGuid().ToString("N"), title: title);
        await EnsureOk(response);
        return (await response.Content.ReadFromJsonAsync<ExecuteFunctionResult>(Wire.Json))!;
    }

    /// <summary>
    /// Reads the balance through the API, as a client sees it; LedgerSumAsync gives the database's
    /// side for comparison.
    /// </summary>
    public async Task<int> BalanceAsync(string ticket, string title = Current) =>
        (await GetAsync<InventoryResult>("inventory", ticket, title)).VirtualCurrency[Wire.VirtualCurrency];

    /// <summary>
    /// A statistic the server does not return is missing from the dictionary, not 0, and a name
    /// returned twice would throw.
    /// </summary>
    public async Task<Dictionary<string, int>> StatsAsync(string ticket, string title = Current) =>
        (await GetAsync<StatisticsResult>("statistics", ticket, title)).Statistics.ToDictionary(s => s.StatisticName, s => s.Value);

    /// <summary>
    /// Meant for responses already known to have failed: it reads the body as an ApiError without
    /// looking at the status.
    /// </summary>
    public static async Task<ApiError> ErrorOf(HttpResponseMessage response) =>
        (await response.Content.ReadFromJsonAsync<ApiError>(Wire.Json))!;

    public static async Task EnsureOk(HttpResponseMessage response)
    {
        if (response.IsSuccessStatusCode) return;
        // The body goes into the message so that a failed test shows the server's own error beside
        // the status code.
        throw new Xunit.Sdk.XunitException($"HTTP {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
    }

    /// <summary>
    /// Adds up a player's ledger entries in the database; a player with none gives 0.
    /// </summary>
    public async Task<int> LedgerSumAsync(string playerId)
    {
        await using var db = Db();
        return await db.Ledger.Where(l => l.PlayerId == playerId).SumAsync(l => l.Delta);
    }

    /// <summary>
    /// Order matters: the app is stopped and disposed before its database is dropped, so that it is
    /// not left working on one that is gone.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await App.StopAsync();
        await App.DisposeAsync();
        if (_ownsDatabase) await Database.DisposeAsync();
    }
}

/// <summary>
/// Builds the JSON arguments for function calls. The property names are part of the request, so
/// they must match what the server's functions read.
/// </summary>
public static class Args
{
    public static JsonObject Level(int modalita) => new() { ["Modalita"] = modalita };
    public static JsonObject Result(int modalita, int moltiplicatore) => new() { ["Modalita"] = modalita, ["Moltiplicatore"] = moltiplicatore };
}

/// <summary>One server per test class, shared by its tests; each test makes its own players.</summary>
public abstract class ServerFixture(Backend kind) : IAsyncLifetime
{
    public Backend Kind { get; } = kind;
    /// <summary>
    /// Stays null when the backend is not available, so tests must look at Available, and skip if
    /// it is false, before using it.
    /// </summary>
    public TestServer? Server { get; private set; }
    /// <summary>
    /// SQLite needs no set-up; PostgreSQL counts as available when the environment variable holds a
    /// connection string.
    /// </summary>
    public bool Available => Kind == Backend.Sqlite || TestDatabase.PostgresAdmin is not null;

    /// <summary>
    /// xUnit awaits this before the class's first test. An unavailable backend is passed over
    /// quietly here, leaving the tests to skip instead of the fixture failing them all.
    /// </summary>
    public async Task InitializeAsync()
    {
        // The shared server sells from the sandbox store, as the program's own server does; a test's own server
        // keeps the default (off).
        if (Available) Server = await TestServer.StartAsync(Kind, new() { ["Vorlenta:SandboxStore:Enabled"] = "true" });
    }

    /// <summary>
    /// Runs once after the class's last test. The server made its own database, so disposing it
    /// removes that too.
    /// </summary>
    public async Task DisposeAsync()
    {
        if (Server is not null) await Server.DisposeAsync();
    }
}

/// <summary>
/// xUnit creates class fixtures itself and cannot supply a Backend, so each backend gets a type
/// with a parameterless constructor.
/// </summary>
public sealed class SqliteFixture() : ServerFixture(Backend.Sqlite);
public sealed class PostgresFixture() : ServerFixture(Backend.Postgres);
