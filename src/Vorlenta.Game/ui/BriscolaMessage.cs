namespace Vorlenta.Game.Ui;

/// <summary>A timed message popup; one is created per message and removes itself when its time is up.</summary>
public sealed class BriscolaMessage
{
    public string Messaggio { get; private set; } = "";

    /// <summary>Why, under the message in smaller type; empty when the message says it all.</summary>
    public string Motivo { get; private set; } = "";

    public bool Visible { get; private set; }

    /// <summary>Popups shown later are drawn in front of earlier ones.</summary>
    public int Order { get; init; }

    public double Secondi { get; private set; }

    internal void Show(string messaggio, double secondi, string motivo)
    {
        Messaggio = messaggio;
        Motivo = motivo;
        Secondi = secondi;
        Visible = true;
    }

    internal void Remove() => Visible = false;
}
