using Vorlenta.Game.Cards;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>The pure rules of a match's result for one player: who won, by which multiplier, for how many coins.</summary>
public static class EsitoPartita
{
    public static bool IsLatoChiamante(TipoGiocatore ruolo) =>
        ruolo is TipoGiocatore.Chiamante or TipoGiocatore.Compagno or TipoGiocatore.SuperChimante;

    /// <summary>The calling side wins at the contract or above; ties go to it.</summary>
    public static bool HaVinto(TipoGiocatore ruolo, int totaleCompagni, int contratto) =>
        IsLatoChiamante(ruolo) ? totaleCompagni >= contratto : totaleCompagni < contratto;

    /// <summary>
    /// The contract's multiplier, doubled for everyone when the calling side took all 120 or fewer than 60, doubled
    /// again for the caller and quadrupled for a caller playing alone.
    /// </summary>
    public static int Moltiplicatore(VarianteGioco variante, int contratto, int totaleCompagni, TipoGiocatore ruolo)
    {
        var m = BriscolaFunction.GetMoltiplicatore(variante, contratto);
        if (totaleCompagni == CardIndex.TotalPoints || totaleCompagni < 60)
            m *= 2;
        if (ruolo == TipoGiocatore.Chiamante)
            m *= 2;
        else if (ruolo == TipoGiocatore.SuperChimante)
            m *= 4;
        return m;
    }

    /// <summary>The change of the balance at the end of a match: the bail back, the amount won or lost, the fee paid.</summary>
    public static int Saldo(bool vinto, ModalitaGioco modalita, int moltiplicatore, int cauzione) =>
        cauzione + (vinto ? 1 : -1) * BriscolaFunction.GetPosta(modalita) * moltiplicatore - BriscolaFunction.GetDiritto(modalita);
}
