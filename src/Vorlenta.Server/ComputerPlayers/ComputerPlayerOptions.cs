using System.ComponentModel.DataAnnotations;
using Vorlenta.Server.Settings;

namespace Vorlenta.Server.ComputerPlayers;

/// <summary>The computer players a server seats at its tables, bound from "Vorlenta:Bots".</summary>
public sealed class ComputerPlayerOptions
{
    public const string Section = "Vorlenta:Bots";

    /// <summary>Off, a table's master asking for computer players is told this server has none.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>How long a computer player looks at the table before each decision, on average.</summary>
    [Range(0.0, 60.0)] public double PauseSeconds { get; set; } = Bots.Pace.SecondiPredefiniti;

    /// <summary>The searching players' thinking time per decision; they sit only where they sample enough deals in it.</summary>
    [Range(1.0, 60_000.0)] public double SearchMilliseconds { get; set; } = 200;

    /// <summary>
    /// Threads the searching players of this process share, over all its tables; 0 for one per core. Each search
    /// ends when its decision is due: with more searches than these serve, each samples fewer deals.
    /// </summary>
    [Range(0, 1024)] public int SearchWorkers { get; set; }

    /// <summary>How fast their clock runs against the wall clock: 1 for people, more for tests.</summary>
    [Range(0.001, 1000.0)] public double Speed { get; set; } = 1;

    /// <summary>Computer players one account may ask for within a minute (a practice table takes four).</summary>
    [Range(1, 10_000)] public int PerAccountPerMinute { get; set; } = 12;

    /// <summary>Computer players this process seats at once, over all its tables.</summary>
    [Range(1, 100_000)] public int MaxSeated { get; set; } = 100;

    /// <summary>
    /// The coins a pool account has when it sits down: one that has fewer is brought back up to this, with a ledger
    /// row, so it covers the bail of every stake level and a heavy loss besides.
    /// </summary>
    [Range(1, int.MaxValue)] public int Coins { get; set; } = 5000;

    /// <summary>How long a process's hold on a pool account lasts unless renewed; a process that died frees its accounts after this.</summary>
    [Range(1, 24 * 60)] public int LeaseMinutes { get; set; } = 10;

    public static ComputerPlayerOptions Read(IConfiguration configuration) => SettingsCheck.Read<ComputerPlayerOptions>(configuration, Section);
}
