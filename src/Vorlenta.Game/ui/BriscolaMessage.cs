namespace Vorlenta.Game.Ui;

/// <summary>A timed message popup; one is created per message and removes itself when its time is up.</summary>
public sealed class BriscolaMessage
{
    public string Messaggio { get; private set; } = "";

    public bool Visible { get; private set; }

    /// <summary>Popups shown later are drawn in front of earlier ones.</summary>
    public int Order { get; init; }

    public double Secondi { get; private set; }

    internal void Show(string messaggio, double secondi)
    {
        Messaggio = messaggio;
        Secondi = secondi;
        Visible = true;
    }

    internal void Remove() => Visible = false;
}
