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

    public float VolumeEffetti { get; set; } = 1;

    public string NameAvatar { get; set; } = "A-NoAvatar";

    public bool Espluso { get; set; }

    public bool Salvagente { get; set; }

    public bool TimeOut { get; set; }
}
