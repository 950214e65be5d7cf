namespace Vorlenta.Game.Match;

/// <summary>The record of a player who left a running match for good.</summary>
public sealed class AbbandonoManager
{
    public bool HaAbbandonato { get; set; }

    public string NomeGiocatore { get; set; } = "";

    public int Posta { get; set; }

    public int Moltiplicatore { get; set; }
}
