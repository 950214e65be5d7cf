namespace Vorlenta.Server;

/// <summary>Everything an operator can set, bound from the "Vorlenta" section of the settings.</summary>
public sealed class ServerOptions
{
    public const string Section = "Vorlenta";

    /// <summary>Folder for the SQLite file, generated keys and operator content; relative paths are under the working directory.</summary>
    public string DataFolder { get; set; } = "data";

    public DatabaseOptions Database { get; set; } = new();
    public TitleOptions Titles { get; set; } = new();
    public KeyOptions Keys { get; set; } = new();
    public LoginOptions Login { get; set; } = new();
    public ContentOptions Content { get; set; } = new();
    public LimitOptions Limits { get; set; } = new();
    public WeeklyResetOptions WeeklyReset { get; set; } = new();
    public BailOptions Bails { get; set; } = new();
    public SandboxStoreOptions SandboxStore { get; set; } = new();
    public AdminOptions Admin { get; set; } = new();
    public MatchOptions Matches { get; set; } = new();

    /// <summary>Folder with the seed files; defaults to "Seed" beside the program.</summary>
    public string? SeedFolder { get; set; }
}

public sealed class DatabaseOptions
{
    /// <summary>"Sqlite" or "Postgres".</summary>
    public string Provider { get; set; } = "Sqlite";

    /// <summary>Empty for SQLite means a file vorlenta.db in the data folder.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>SQLite only: FULL (every commit reaches the disk) or NORMAL (faster; a power cut can lose the last commits).</summary>
    public string SqliteSynchronous { get; set; } = "FULL";
}

public sealed class TitleOptions
{
    public string Current { get; set; } = "VRLT2";
    public string Older { get; set; } = "VRLT1";

    /// <summary>The older title only keeps the accounts it has unless this is set.</summary>
    public bool OlderAllowsNewAccounts { get; set; }
}

/// <summary>Secrets. Any left empty is generated once and kept in the data folder (keys.json).</summary>
public sealed class KeyOptions
{
    public string? SessionSigning { get; set; }
    public string? ContentSigning { get; set; }
    public string? SandboxStoreSigning { get; set; }
}

public sealed class LoginOptions
{
    public int TicketHours { get; set; } = 24;
    public int MaxFailuresPerAccount { get; set; } = 5;
    public int MaxFailuresPerAddress { get; set; } = 20;
    public int MaxAttemptsPerAccount { get; set; } = 30;
    public int WindowMinutes { get; set; } = 10;
    public int LockoutMinutes { get; set; } = 15;
    /// <summary>Login requests accepted per address per minute, whatever their outcome.</summary>
    public int RequestsPerAddressPerMinute { get; set; } = 30;
}

public sealed class ContentOptions
{
    /// <summary>Folders searched in order for a content key; defaults to "content" beside the program and "content" in the data folder.</summary>
    public List<string> Folders { get; set; } = [];
    public int UrlMinutes { get; set; } = 15;

    /// <summary>Draws the missing deck-design pictures into the data folder's content at start.</summary>
    public bool DrawDeckDesigns { get; set; } = true;
    /// <summary>Base of the signed addresses (e.g. https://cdn.example); empty uses the address the request came to.</summary>
    public string? PublicBaseUrl { get; set; }
}

public sealed class LimitOptions
{
    public long MaxBodyBytes { get; set; } = 64 * 1024;
    public int MaxUserDataKeysPerUpdate { get; set; } = 20;
    public int MaxUserDataValueLength { get; set; } = 4096;
    public int MaxEventBodyBytes { get; set; } = 8 * 1024;
    public int MaxFriends { get; set; } = 200;
}

public sealed class WeeklyResetOptions
{
    public bool Enabled { get; set; } = true;
    /// <summary>The week starts on this day at 00:00 UTC.</summary>
    public DayOfWeek StartDay { get; set; } = DayOfWeek.Monday;
    public int CheckSeconds { get; set; } = 60;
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
    public int ReleaseAfterMinutes { get; set; } = 112;

    public int CheckSeconds { get; set; } = 60;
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
    public string? ApiKey { get; set; }
}

/// <summary>How the referee's match records settle coins.</summary>
public sealed class MatchOptions
{
    /// <summary>A seat whose client has not claimed its result this long after the match's end is settled from the record.</summary>
    public int SettleUnreportedAfterSeconds { get; set; } = 120;

    /// <summary>How often the records are checked for seats past that bound.</summary>
    public int SettleCheckSeconds { get; set; } = 15;

    /// <summary>The most matches one history answer lists.</summary>
    public int MaxHistory { get; set; } = 50;

    /// <summary>
    /// The matches kept per player: past them the oldest settled seats go, and a record goes with the last seat of
    /// a player that kept it. Trimmed by the settlement sweep, never on the write of a record.
    /// </summary>
    public int KeepPerPlayer { get; set; } = 200;
}
