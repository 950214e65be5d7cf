/*
 * Counts the players ready for another match and, on the master client, starts the new deal.
 * Readiness travels as a room event; GiocatorePronto raises the count, and the master deals when
 * it reaches the number of seats. MasterStartNuovaPartita can also be called directly, as the
 * match screen does for the first deal.
 */
using System.Globalization;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>The ready counter between matches; at five ready players the master deals again.</summary>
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

    internal void GiocatorePronto()
    {
        GiocatoriPronti++;
        // Equality rather than "at least" lets only the call that reaches the full count deal; one
        // more would not deal again.
        if (GiocatoriPronti == ListPlayer.Posti && _screen.Context.Room.IsMasterClient)
        {
            _screen.Context.Log.Info("Tutti pronti");
            MasterStartNuovaPartita(false);
        }
    }

    /// <summary>Only the master deals: clear the room's cache, shuffle, move the dealer unless it stays, announce and apply.</summary>
    public void MasterStartNuovaPartita(bool stessoDealer)
    {
        var context = _screen.Context;
        if (!context.Room.IsMasterClient)
            return;
        // Clearing has to come before the send below, or the new deal's own cached event would be
        // wiped with the old ones.
        _screen.EventManager.MasterClearAllEventFromServer();
        var mazzoString = _screen.Mazzo.Mischia();
        GiocatoriPronti = 0;
        if (!stessoDealer)
            _screen.DealerManager.NextDealer();
        var dealer = _screen.DealerManager.IndexId;
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.NuovaPartita, new Net.EventPayload()
            .Set("DEALER", dealer)
            .Set("MAZZO", mazzoString));
        // The master applies the same dealer and deck string it has just sent.
        context.MatchManager.NuovaPartita(dealer, mazzoString);
    }
}
