using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Account;

/// <summary>The profile record of one client: loaded at login from the back end, alive for the whole run.</summary>
public sealed class PlayerData
{
    public string BackEndId { get; set; } = "";

    public string DisplayName { get; set; } = "";

    public int medagliaOro { get; set; }

    public int medagliaArgento { get; set; }

    public int medagliaBronzo { get; set; }

    public int Iniziate { get; set; }

    public int Vittorie { get; set; }

    public int Gettoni { get; set; }

    public string NomeMazzo { get; set; } = "Siciliane";

    /// <summary>The local player's seat in the current match.</summary>
    public int MyId { get; set; }

    /// <summary>Free chat is barred until this date.</summary>
    public DateTime? dataChat { get; set; }

    public bool abilitaFoto { get; set; } = true;

    /// <summary>The chat's ready-made phrases as the title data publishes them.</summary>
    public string DizionarioString { get; set; } = "";

    /// <summary>When the next free-coins prize becomes available.</summary>
    public DateTime? DataPremio { get; set; }

    /// <summary>The back end's clock as last read.</summary>
    public DateTime? DataInternet { get; set; }

    public float VolumeEffetti { get; set; } = 1;

    /// <summary>Sound effects silenced from the settings, their volume kept for when they come back.</summary>
    public bool EffettiMuti { get; set; }

    public string NameAvatar { get; set; } = "A-NoAvatar";

    public bool Espluso { get; set; }

    public bool Salvagente { get; set; }

    /// <summary>
    /// The lifebuoys left at the table <see cref="TavoloSalvagenti"/>: two each time the player sits at a table, not
    /// given back when a lifebuoy takes the table back to its waiting room.
    /// </summary>
    public int SalvagentiRimasti { get; set; } = Lobby.SalvagenteButton.SalvagentiPerPartita;

    /// <summary>The table whose lifebuoys <see cref="SalvagentiRimasti"/> counts; null before the first.</summary>
    public string? TavoloSalvagenti { get; set; }

    public bool TimeOut { get; set; }

    /// <summary>The name of the bad-word list in the back end's content; null until the title data says.</summary>
    public string? BadWordFileName { get; set; }

    public bool NickIsValid() => NickIsValid(DisplayName);

    /// <summary>The player properties a table shows of this player, built fresh before every create or join.</summary>
    public Dictionary<string, object> CreaCustomProperty() => new()
    {
        ["PI"] = Iniziate,
        ["PV"] = Vittorie,
        ["PFID"] = BackEndId,
        ["MO"] = medagliaOro,
        ["MA"] = medagliaArgento,
        ["MB"] = medagliaBronzo,
        ["R"] = false,
        ["IM"] = false,
        ["AV"] = NameAvatar,
    };

    /// <summary>
    /// Not empty, at most 15 characters, no character code above 256 (256 itself passes); nor blank, nor with a
    /// control character, which would show as no name. The back end applies the same rule.
    /// </summary>
    public static bool NickIsValid(string? nick) => Vorlenta.Protocol.NickRules.IsValid(nick);

    /// <summary>Raises the coins by an amount over one second, so that every coin display counts up.</summary>
    public ScheduledRoutine IncAnimazione(IScheduler scheduler, IClock clock, int gettoni) =>
        scheduler.Start(CountUp(clock, gettoni));

    private IEnumerable<double> CountUp(IClock clock, int gettoni)
    {
        const double durata = 1;
        var inizio = clock.Now;
        var vecchio = Gettoni;
        while (clock.Now - inizio <= durata)
        {
            Gettoni = vecchio + (int)((clock.Now - inizio) / durata * gettoni);
            yield return 0;
        }
        Gettoni = vecchio + gettoni;
        yield return 1;
    }
}
