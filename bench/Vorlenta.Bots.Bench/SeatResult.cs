using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Bench;

/// <summary>
/// One seat's end of a match as its screen showed it: coins won or lost (the fee taken), its side, the auction's
/// outcome for it, and the points it threw onto tricks its side-mate took.
/// </summary>
public sealed record SeatResult(int Coins, bool Calling, bool Caller, bool Won, int Contract, int SidePoints, int PointsToPartner)
{
    public static SeatResult Read(MatchScreen screen)
    {
        var context = screen.Context;
        var fine = screen.FinePartita;
        var me = screen.ListPlayer.localPlayer;
        var fee = BriscolaFunction.GetDiritto(context.BriscolaManager.Modalita);
        var amount = fine.GettoniVinti * fine.MoltiplicatorePosta;
        var calling = me.TipoGiocatore is TipoGiocatore.Chiamante or TipoGiocatore.SuperChimante or TipoGiocatore.Compagno;
        var players = screen.ListPlayer.Players;
        bool SameSide(int seat) => seat != me.IdPlayer && (players[seat].TipoGiocatore is TipoGiocatore.Chiamante or TipoGiocatore.SuperChimante
            or TipoGiocatore.Compagno) == calling;
        var called = context.MatchManager.IndiceCartaChiamata;
        var given = 0;
        for (var n = 0; n < screen.Mano.NumeroDiMani; n++)
        {
            var trick = screen.Mano.handCard[n];
            if (trick.Count < 5)
                continue;
            var winner = trick[TrickRules.Winner(trick.Select(c => c.indexCard).ToArray(), called)].IdPlayer;
            if (SameSide(winner))
                given += trick.Where(c => c.IdPlayer == me.IdPlayer).Sum(c => c.Punti());
        }
        return new SeatResult((fine.HaiVinto ? amount : -amount) - fee, calling, me.IsChiamante(), fine.HaiVinto, context.MatchManager.ChiamataAttuale,
            calling ? fine.TotaleCompagni : fine.TotaleAvversari, given);
    }
}
