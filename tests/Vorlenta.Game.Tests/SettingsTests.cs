/*
 * Pins the fixed rules of the card game as tables of inputs and expected results. The settings
 * object holds state: assigning its variant rewrites the card and trick counts, so the tests
 * assign first and read back after. Stakes, multipliers, descriptions and time text come from
 * static functions called directly with their arguments.
 */
using Vorlenta.Game.Cards;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// The tricks are the dealt cards shared among five seats: 35 / 5 = 7 and 40 / 5 = 8.
    /// MonteEdition deals 35 of its 40 cards because five stay in the stock.
    /// </summary>
    [Theory]
    [InlineData(VarianteGioco.CataniaClassic, 35, 35, 7, "7 Mani Giro Morto")]
    [InlineData(VarianteGioco.MonteEdition, 40, 35, 7, "7 Mani Monte")]
    [InlineData(VarianteGioco.BriscolaChiamata, 40, 40, 8, "8 Mani Classico")]
    [InlineData(VarianteGioco.ChiamaDue, 40, 40, 8, "8 Mani Chiama Due")]
    public void Variant_sets_cards_in_play_dealt_and_tricks(VarianteGioco variante, int inPlay, int dealt, int tricks, string description)
    {
        // Start from another variant so the setter must overwrite every count.
        var settings = new BriscolaManager { Variante = VarianteGioco.ChiamaDue };
        // Passing through 35, 35, 7 means a row that expects 40, 40, 8 cannot pass on counts left
        // by the initializer.
        settings.Variante = VarianteGioco.CataniaClassic;
        settings.Variante = variante;
        Assert.Equal((inPlay, dealt, tricks), (settings.CarteInGioco, settings.CarteDaDividere, settings.NumeroMani));
        Assert.Equal(description, BriscolaFunction.GetVarianteDescrizione(variante));
    }

    [Fact]
    public void Unknown_variant_is_stored_and_leaves_the_counts()
    {
        var settings = new BriscolaManager { Variante = VarianteGioco.BriscolaChiamata };
        settings.Variante = (VarianteGioco)7;
        Assert.Equal((VarianteGioco)7, settings.Variante);
        Assert.Equal((40, 40, 8), (settings.CarteInGioco, settings.CarteDaDividere, settings.NumeroMani));
        Assert.Equal("", BriscolaFunction.GetVarianteDescrizione((VarianteGioco)7));
    }

    [Fact]
    public void Counts_are_zero_before_a_variant_is_chosen_and_timeouts_are_fixed()
    {
        var settings = new BriscolaManager();
        Assert.Equal((0, 0, 0), (settings.CarteInGioco, settings.CarteDaDividere, settings.NumeroMani));
        Assert.Equal((60f, 15f), (settings.TimeOutTurno, settings.TimeOutPrendi));
    }

    /// <summary>
    /// On the named levels the bail is 15 times the stake, as in 20 * 15 = 300 for Hazard; a value
    /// off either end gives 0 for all three amounts.
    /// </summary>
    [Theory]
    [InlineData(ModalitaGioco.Starter, 3, 1, 45)]
    [InlineData(ModalitaGioco.Medium, 5, 2, 75)]
    [InlineData(ModalitaGioco.Gambling, 10, 3, 150)]
    [InlineData(ModalitaGioco.Hazard, 20, 5, 300)]
    [InlineData(ModalitaGioco.FightClub, 50, 10, 750)]
    [InlineData(ModalitaGioco.Pro, 100, 20, 1500)]
    [InlineData((ModalitaGioco)6, 0, 0, 0)]
    [InlineData((ModalitaGioco)(-1), 0, 0, 0)]
    public void Stake_level_gives_stake_fee_and_bail(ModalitaGioco modalita, int posta, int diritto, int cauzione) =>
        Assert.Equal((posta, diritto, cauzione),
            (BriscolaFunction.GetPosta(modalita), BriscolaFunction.GetDiritto(modalita), BriscolaFunction.getCauzioneModalita(modalita)));

    /// <summary>
    /// A band includes its upper bound: with seven tricks 90 gives 1 and 91 gives 2, with eight
    /// tricks 70 gives 1 and 71 gives 2. A contract of 121 or an unknown variant gives 0.
    /// </summary>
    [Theory]
    [InlineData(VarianteGioco.CataniaClassic, 61, 1)]
    [InlineData(VarianteGioco.CataniaClassic, 90, 1)]
    [InlineData(VarianteGioco.CataniaClassic, 91, 2)]
    [InlineData(VarianteGioco.CataniaClassic, 100, 2)]
    [InlineData(VarianteGioco.MonteEdition, 101, 3)]
    [InlineData(VarianteGioco.MonteEdition, 120, 3)]
    [InlineData(VarianteGioco.BriscolaChiamata, 70, 1)]
    [InlineData(VarianteGioco.ChiamaDue, 71, 2)]
    [InlineData(VarianteGioco.BriscolaChiamata, 80, 2)]
    [InlineData(VarianteGioco.BriscolaChiamata, 81, 3)]
    [InlineData(VarianteGioco.ChiamaDue, 91, 4)]
    [InlineData(VarianteGioco.BriscolaChiamata, 118, 4)]
    [InlineData(VarianteGioco.BriscolaChiamata, 121, 0)]
    [InlineData(VarianteGioco.CataniaClassic, 121, 0)]
    [InlineData((VarianteGioco)9, 90, 0)]
    public void Multiplier_grows_with_the_contract(VarianteGioco variante, int contract, int multiplier) =>
        Assert.Equal(multiplier, BriscolaFunction.GetMoltiplicatore(variante, contract));

    /// <summary>
    /// Fractions are cut, not rounded (125.9 s reads 2 min 5 s), the sign is dropped, and hours run
    /// on past 24.
    /// </summary>
    [Theory]
    [InlineData(125.9, "00:02:05")]
    [InlineData(-61, "00:01:01")]
    [InlineData(0, "00:00:00")]
    [InlineData(3599.99, "00:59:59")]
    [InlineData(3600, "01:00:00")]
    [InlineData(360000, "100:00:00")]
    public void Time_text_is_hours_minutes_seconds(double seconds, string text) =>
        Assert.Equal(text, BriscolaFunction.GetTempo(seconds));
}
