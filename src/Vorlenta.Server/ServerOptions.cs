using System.ComponentModel.DataAnnotations;
using Microsoft.Extensions.Options;
using Vorlenta.Server.Settings;

namespace Vorlenta.Server;

/// <summary>
/// Everything an operator can set, bound from the "Vorlenta" section of the settings and checked before the server
/// starts (<see cref="Settings.SettingsCheck"/>): each setting's own bounds here, the rules between settings in
/// <see cref="Settings.ServerOptionsRules"/>.
/// </summary>
public sealed class ServerOptions
{
    public const string Section = "Vorlenta";

    /// <summary>Folder for the SQLite file, generated keys and operator content; relative paths are under the working directory.</summary>
    [Required(AllowEmptyStrings = false)]
    public string DataFolder { get; set; } = "data";

    [ValidateObjectMembers] public DatabaseOptions Database { get; set; } = new();
    [ValidateObjectMembers] public TitleOptions Titles { get; set; } = new();
    [ValidateObjectMembers] public KeyOptions Keys { get; set; } = new();
    [ValidateObjectMembers] public LoginOptions Login { get; set; } = new();
    [ValidateObjectMembers] public ContentOptions Content { get; set; } = new();
    [ValidateObjectMembers] public LimitOptions Limits { get; set; } = new();
    [ValidateObjectMembers] public WeeklyResetOptions WeeklyReset { get; set; } = new();
    [ValidateObjectMembers] public BailOptions Bails { get; set; } = new();
    [ValidateObjectMembers] public SandboxStoreOptions SandboxStore { get; set; } = new();
    [ValidateObjectMembers] public AdminOptions Admin { get; set; } = new();
    [ValidateObjectMembers] public MatchOptions Matches { get; set; } = new();
    [ValidateObjectMembers] public TelemetryOptions Telemetry { get; set; } = new();

    /// <summary>Folder with the seed files; defaults to "Seed" beside the program.</summary>
    public string? SeedFolder { get; set; }
}

public enum DatabaseProvider
{
    Sqlite,
    Postgres,
    PostgreSQL = Postgres,
}

/// <summary>SQLite's durability: FULL syncs the log at every commit, NORMAL only at checkpoints, EXTRA a little more than FULL.</summary>
public enum SqliteSynchronous
{
    Full,
    Normal,
    Extra,
}

public sealed class DatabaseOptions
{
    public DatabaseProvider Provider { get; set; } = DatabaseProvider.Sqlite;

    /// <summary>Required for PostgreSQL; empty for SQLite means a file vorlenta.db in the data folder.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>SQLite only: FULL (every commit reaches the disk) or NORMAL (faster; a power cut can lose the last commits).</summary>
    public SqliteSynchronous SqliteSynchronous { get; set; } = SqliteSynchronous.Full;
}

public sealed class TitleOptions
{
    // Title ids are path segments of every route.
    [Required(AllowEmptyStrings = false), RegularExpression("^[A-Za-z0-9_-]{1,32}$", ErrorMessage = "must be 1-32 letters, digits, '_' or '-'")]
    public string Current { get; set; } = "VRLT2";

    [Required(AllowEmptyStrings = false), RegularExpression("^[A-Za-z0-9_-]{1,32}$", ErrorMessage = "must be 1-32 letters, digits, '_' or '-'")]
    public string Older { get; set; } = "VRLT1";

    /// <summary>The older title only keeps the accounts it has unless this is set.</summary>
    public bool OlderAllowsNewAccounts { get; set; }
}

/// <summary>Secrets. Any left empty is generated once and kept in the data folder (keys.json).</summary>
public sealed class KeyOptions
{
    // A signing key an operator sets is as strong as the 32 random bytes one generated would be, or longer.
    private const string Strong = "must be at least 32 characters, or empty to have one generated";

    [EmptyOrMinLength(32, ErrorMessage = Strong)] public string? SessionSigning { get; set; }
    [EmptyOrMinLength(32, ErrorMessage = Strong)] public string? ContentSigning { get; set; }
    [EmptyOrMinLength(32, ErrorMessage = Strong)] public string? SandboxStoreSigning { get; set; }
}

public sealed class LoginOptions
{
    [Range(1, 24 * 365)] public int TicketHours { get; set; } = 24;
    [Range(1, int.MaxValue)] public int MaxFailuresPerAccount { get; set; } = 5;
    [Range(1, int.MaxValue)] public int MaxFailuresPerAddress { get; set; } = 20;
    [Range(1, int.MaxValue)] public int MaxAttemptsPerAccount { get; set; } = 30;
    [Range(1, 24 * 60)] public int WindowMinutes { get; set; } = 10;
    [Range(1, 24 * 60)] public int LockoutMinutes { get; set; } = 15;
    /// <summary>Login requests accepted per address per minute, whatever their outcome.</summary>
    [Range(1, int.MaxValue)] public int RequestsPerAddressPerMinute { get; set; } = 30;
}

public sealed class ContentOptions
{
    /// <summary>Folders searched in order for a content key; defaults to "content" beside the program and "content" in the data folder.</summary>
    public List<string> Folders { get; set; } = [];
    [Range(1, 7 * 24 * 60)] public int UrlMinutes { get; set; } = 15;

    /// <summary>Draws the missing deck-design pictures into the data folder's content at start.</summary>
    public bool DrawDeckDesigns { get; set; } = true;
    /// <summary>Base of the signed addresses (e.g. https://cdn.example); empty uses the address the request came to.</summary>
    public string? PublicBaseUrl { get; set; }
}

public sealed class LimitOptions
{
    [Range(1024, 100L * 1024 * 1024)] public long MaxBodyBytes { get; set; } = 64 * 1024;
    [Range(1, int.MaxValue)] public int MaxUserDataKeysPerUpdate { get; set; } = 20;
    [Range(1, int.MaxValue)] public int MaxUserDataValueLength { get; set; } = 4096;
    [Range(1, int.MaxValue)] public int MaxEventBodyBytes { get; set; } = 8 * 1024;
    [Range(0, int.MaxValue)] public int MaxFriends { get; set; } = 200;
}

public sealed class WeeklyResetOptions
{
    public bool Enabled { get; set; } = true;
    /// <summary>The week starts on this day at 00:00 UTC.</summary>
    public DayOfWeek StartDay { get; set; } = DayOfWeek.Monday;
    [Range(1, 24 * 3600)] public int CheckSeconds { get; set; } = 60;
}

public sealed class BailOptions
{
    public bool Enabled { get; set; } = true;

    /// <summary>
    /// A bail whose match brought no result in this time goes back to its player. The longest match, every timer
    /// run out once and no deal restarted, lasts 6,422 s (107 min): 60 s for the five screens, 62 bidding turns
    /// of 60 s (58 one-point raises from 61 to 118 and 4 passes), 120 s for the Monte exchange, 8 tricks of
    /// five 60 s turns and a 15 s take, and the result's 2 s delay; a few minutes more cover the retries.
    /// </summary>
    [Range(1, int.MaxValue)] public int ReleaseAfterMinutes { get; set; } = 112;

    [Range(1, 24 * 3600)] public int CheckSeconds { get; set; } = 60;
}

public sealed class SandboxStoreOptions
{
    /// <summary>
    /// The sandbox store sells coin packs for nothing: right for a person playing on their own machine, never for
    /// a server other people can reach.
    /// </summary>
    public bool Enabled { get; set; }
    public string CurrencyCode { get; set; } = "EUR";
    public string PackageName { get; set; } = "it.vorlenta.briscola";
}

public sealed class AdminOptions
{
    /// <summary>Admin endpoints answer 404 while this is empty.</summary>
    [EmptyOrMinLength(12, ErrorMessage = "must be at least 12 characters, or empty to turn the operator routes off")]
    public string? ApiKey { get; set; }

    /// <summary>Wrong keys an address may send before each further one makes it wait, twice as long each time.</summary>
    [Range(1, 1000)] public int FreeFailures { get; set; } = 5;

    /// <summary>The longest an address waits after wrong keys.</summary>
    [Range(1, 24 * 3600)] public int MaxWaitSeconds { get; set; } = 900;
}

/// <summary>How the referee's match records settle coins.</summary>
public sealed class MatchOptions
{
    /// <summary>A seat whose client has not claimed its result this long after the match's end is settled from the record.</summary>
    [Range(0, int.MaxValue)] public int SettleUnreportedAfterSeconds { get; set; } = 120;

    /// <summary>How often the records are checked for seats past that bound.</summary>
    [Range(1, 24 * 3600)] public int SettleCheckSeconds { get; set; } = 15;

    /// <summary>The most matches one history answer lists.</summary>
    [Range(1, 10_000)] public int MaxHistory { get; set; } = 50;

    /// <summary>
    /// The matches kept per player: past them the oldest settled seats go, and a record goes with the last seat of
    /// a player that kept it. Trimmed by the settlement sweep, never on the write of a record.
    /// </summary>
    [Range(1, 100_000)] public int KeepPerPlayer { get; set; } = 200;
}

/// <summary>How the collector is spoken to; the exporter's own names, in a type of ours so that reading the settings loads no exporter.</summary>
public enum OtlpProtocol
{
    Grpc,
    HttpProtobuf,
}

/// <summary>Where the server's metrics and traces go.</summary>
public sealed class TelemetryOptions
{
    /// <summary>The route Prometheus scrapes; empty turns it off. Keep it reachable from the scraper only.</summary>
    [RegularExpression("^(/[A-Za-z0-9._~-]+)+$", ErrorMessage = "must be a path such as /metrics, or empty")]
    public string PrometheusPath { get; set; } = "/metrics";

    /// <summary>An OpenTelemetry collector to send metrics and traces to (http://host:4317 for gRPC); empty sends none and records no traces.</summary>
    public string? OtlpEndpoint { get; set; }

    public OtlpProtocol OtlpProtocol { get; set; } = OtlpProtocol.Grpc;

    /// <summary>How this process names itself in the collector (service.name).</summary>
    [Required(AllowEmptyStrings = false)]
    public string ServiceName { get; set; } = "vorlenta-server";
}
