/*
 * Reduces a match to one 64-bit number or to readable name=value text, so that two clients can
 * compare what they hold. Both public methods hand a different callback to the same private walk,
 * so the text lists exactly the values the number was fed, in the same order. Only values enter
 * the number, not their names, which makes the order of the walk part of the result.
 */
using System.Text;

namespace Vorlenta.Game.Match;

/// <summary>
/// A fingerprint of the part of a match that every replica must hold identically: phase, turn, auction, call,
/// roles, hands, tricks and points. Display-only and per-client state (panels, timers, the master's counters)
/// is left out.
/// </summary>
public static class MatchStateHash
{
    public static ulong Compute(ClientContext context)
    {
        var hash = new Fnv();
        Visit(context, (name, value) => hash.Add(value));
        return hash.Value;
    }

    /// <summary>The same values as text, to show where two replicas differ.</summary>
    public static string Describe(ClientContext context)
    {
        var text = new StringBuilder();
        Visit(context, (name, value) => text.Append(name).Append('=').Append(value).Append(' '));
        return text.ToString();
    }

    private static void Visit(ClientContext context, Action<string, int> add)
    {
        var match = context.MatchManager;
        var settings = context.BriscolaManager;
        add("fase", (int)settings.GameState);
        add("chiamata", match.ChiamataAttuale);
        add("chiamante", match.IdChiamante);
        add("cartaChiamata", match.IndiceCartaChiamata);
        add("iniziata", match.PartitaIniziata ? 1 : 0);
        add("rangoDue", settings.IndiceCartaChiamaDue);
        var screen = context.MatchScreen;
        // With no match screen the walk ends after the six match-wide values, so such a client
        // gives a shorter sequence than one whose screen is open.
        if (screen is null)
            return;
        add("mazziere", screen.DealerManager.CurrentDealer?.IdPlayer ?? -1);
        add("mano", screen.Mano.NumeroMano);
        add("giocate", screen.Mano.CountPlayerEndTurno);
        add("turno", screen.Mano.CurrentPlayer?.IdPlayer ?? -1);
        add("pronti", screen.ProntiManager.GiocatoriPronti);
        foreach (var player in screen.ListPlayer.Players)
        {
            add("ruolo" + player.IdPlayer, (int)player.TipoGiocatore);
            add("punti" + player.IdPlayer, player.PuntiPresi);
            add("passo" + player.IdPlayer, player.SlotPlayer.passoManager.Value ? 1 : 0);
            add("puntata" + player.IdPlayer, player.SlotPlayer.puntichiamatiManager.Value);
            add("rango" + player.IdPlayer, player.SlotPlayer.puntichiamatiManager.IndiceCartaChiamaDue);
            add("carte" + player.IdPlayer, player.MyCards.Count);
            // Sorted because the local player's hand is kept in display order while the other
            // replicas may hold the same cards in another order.
            foreach (var position in player.MyCards.Select(c => c.IndicePosizioneMazzo).Order())
                add("h", position);
        }
        for (var t = 0; t < screen.Mano.handCard.Length; t++)
            foreach (var carta in screen.Mano.handCard[t])
                add("presa" + t, carta.IndicePosizioneMazzo);
        // Deck order is itself shared state, so the cards are walked unsorted, by position.
        foreach (var carta in screen.Mazzo.carte)
        {
            add("c", carta.indexCard);
            add("g", carta.buttata ? 1 : 0);
            add("p", carta.IdPlayer);
        }
    }

    private struct Fnv
    {
        public ulong Value;

        public Fnv() => Value = 14695981039346656037UL;

        public void Add(int value)
        {
            // Feeds the int lowest byte first: 258 goes in as 2, 1, 0, 0. The product relies on
            // wrapping at 64 bits.
            for (var i = 0; i < 4; i++)
            {
                Value ^= (byte)(value >> (8 * i));
                Value *= 1099511628211UL;
            }
        }
    }
}
