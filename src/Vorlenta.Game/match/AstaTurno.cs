using Vorlenta.Game.Net;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>The turn rules both auctions share: who bids next, and how a pass ends a turn or the auction.</summary>
internal static class AstaTurno
{
    /// <summary>The next seat after <paramref name="currentIndex"/> that has not passed; itself when all others have.</summary>
    internal static int FindNextChiamante(ListPlayer seats, int currentIndex)
    {
        var seat = ListPlayer.Next(currentIndex);
        while (seat != currentIndex && SeatPassed(seats, seat))
            seat = ListPlayer.Next(seat);
        return seat;
    }

    /// <summary>The bidder after the local one, or −1 when every other seat has passed.</summary>
    internal static int ProssimoOfferente(ListPlayer seats, int local)
    {
        var next = FindNextChiamante(seats, local);
        return next == local ? -1 : next;
    }

    internal static int ContaGiocatoriPasso(ListPlayer seats) => seats.Players.Count(p => p.SlotPlayer.passoManager.Value);

    /// <summary>
    /// The local pass: all five passed re-deals; the fourth pass ends the auction when the last seat in holds a bid;
    /// otherwise the turn moves on. The passer applies it at once.
    /// </summary>
    internal static void Passa(MatchScreen screen)
    {
        var seats = screen.ListPlayer;
        var local = seats.localPlayer;
        local.EndTurn();
        var passati = ContaGiocatoriPasso(seats);
        if (passati == ListPlayer.Posti - 1)
        {
            screen.EventManager.SendEventoWithCache((byte)MatchEvent.HannoPassatoTutti, null);
            return;
        }
        var nextPlayer = FindNextChiamante(seats, local.IdPlayer);
        var terminata = false;
        if (passati == ListPlayer.Posti - 2
            && seats.Players[nextPlayer].SlotPlayer.puntichiamatiManager.Value >= screen.Context.MatchManager.StartChiamta)
        {
            nextPlayer = -1;
            terminata = true;
        }
        screen.EventManager.SendEventoWithCache((byte)MatchEvent.Passo, new EventPayload()
            .Set("IDPLAYER", local.IdPlayer)
            .Set("NEXTPLAYER", nextPlayer)
            .Set("TERMINATA", terminata));
        screen.Context.MatchManager.ExecutePassa(local.IdPlayer, nextPlayer, terminata);
    }

    private static bool SeatPassed(ListPlayer seats, int seat) => seats.Players[seat].SlotPlayer.passoManager.Value;
}
