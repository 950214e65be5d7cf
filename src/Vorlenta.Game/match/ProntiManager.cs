using System.Globalization;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>The ready counter between matches; at five ready players the table's server deals again.</summary>
public sealed class ProntiManager
{
    private readonly MatchScreen _screen;
    private int _giocatoriPronti;

    internal ProntiManager(MatchScreen screen) => _screen = screen;

    public bool Visible { get; private set; }

    public int GiocatoriPronti
    {
        get => _giocatoriPronti;
        set
        {
            _giocatoriPronti = value;
            Testo = value.ToString(CultureInfo.InvariantCulture) + "/5";
        }
    }

    public string Testo { get; private set; } = "0/5";

    public void Show() => Visible = true;

    public void Hide()
    {
        Visible = false;
        GiocatoriPronti = 0;
    }

    public void SendReadyToMasterClient() =>
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.GiocatorePronto, null);

    /// <summary>Shown as "n/5"; the table's server counts each seat once and deals at five.</summary>
    internal void GiocatorePronto() => GiocatoriPronti++;
}
