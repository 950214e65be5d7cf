/*
 * Holds one client's match settings: assigning the variant also refreshes three counts from
 * DealRules, while stake level and turn state change independently.
 */
using Vorlenta.Game.Rules;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Cards;

/// <summary>The match settings of one client: the table's variant and stake level and what follows from them.</summary>
public sealed class BriscolaManager
{
    /// <summary>
    /// Set without the setter, so the three counts stay 0 until Variante is assigned, even to
    /// CataniaClassic, or SetParametriVariante is called.
    /// </summary>
    private VarianteGioco _variante = VarianteGioco.CataniaClassic;

    public VarianteGioco Variante
    {
        get => _variante;
        set
        {
            _variante = value;
            // An undefined value is still stored, but the counts keep their previous numbers.
            if (Enum.IsDefined(value))
                SetParametriVariante(DealRules.CardsInPlay(value), DealRules.CardsDealt(value), DealRules.TricksPerMatch(value));
        }
    }

    public ModalitaGioco Modalita { get; set; } = ModalitaGioco.Starter;

    public int CarteInGioco { get; private set; }

    public int CarteDaDividere { get; private set; }

    public int NumeroMani { get; private set; }

    public float TimeOutTurno { get; } = 60;

    public float TimeOutPrendi { get; } = 15;

    public GameTurnState GameState { get; set; } = GameTurnState.Load;

    public int IndiceCartaChiamaDue { get; set; } = -1;

    /// <summary>
    /// Leaves Variante as it is; the next defined variant assigned overwrites these counts.
    /// </summary>
    public void SetParametriVariante(int carteingioco, int cartedadividere, int numeroMani)
    {
        CarteInGioco = carteingioco;
        CarteDaDividere = cartedadividere;
        NumeroMani = numeroMani;
    }
}
