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

    /// <summary>
    /// What the stayers of an abandoned match win together, in stakes: the contract's multiplier each, doubled for the
    /// caller (<paramref name="chiamante"/>, −1 before the auction ends) unless he is the one who left.
    /// </summary>
    public static int MoltiplicatoreAbbandono(VarianteGioco variante, int contratto, int chiamante, int uscente)
    {
        var m = BriscolaFunction.GetMoltiplicatore(variante, contratto);
        var dovuto = 0;
        for (var seat = 0; seat < 5; seat++)
            if (seat != uscente)
                dovuto += seat == chiamante ? 2 * m : m;
        return dovuto;
    }

    /// <summary>
    /// What leaving a running match costs the leaver: what the stayers win and his fee, never more than his bail,
    /// which the back end keeps for it and gives back the rest of.
    /// </summary>
    public static int CostoUscita(VarianteGioco variante, ModalitaGioco modalita, int contratto, int chiamante, int uscente) =>
        Math.Min(BriscolaFunction.getCauzioneModalita(modalita),
            BriscolaFunction.GetPosta(modalita) * MoltiplicatoreAbbandono(variante, contratto, chiamante, uscente) + BriscolaFunction.GetDiritto(modalita));

    /// <summary>The change of the balance at the end of a match: the bail back, the amount won or lost, the fee paid.</summary>
    public static int Saldo(bool vinto, ModalitaGioco modalita, int moltiplicatore, int cauzione) =>
        cauzione + (vinto ? 1 : -1) * BriscolaFunction.GetPosta(modalita) * moltiplicatore - BriscolaFunction.GetDiritto(modalita);
}
