/*
 * Derives amounts, multipliers and display texts from a stake level, a variant or a duration,
 * without keeping state. The amounts per stake level go through one range-checked lookup, and the
 * bail is computed from the stake. A variant or level outside the known ones yields 0 or empty
 * text instead of an exception.
 */
using System.Globalization;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Cards;

/// <summary>Stateless tables that follow from the variant and the stake level.</summary>
public static class BriscolaFunction
{
    private static readonly int[] Poste = [3, 5, 10, 20, 50, 100];
    private static readonly int[] Diritti = [1, 2, 3, 5, 10, 20];

    public static int GetPosta(ModalitaGioco modalita) => Lookup(Poste, modalita);

    public static int GetDiritto(ModalitaGioco modalita) => Lookup(Diritti, modalita);

    /// <summary>The bail is always fifteen stakes.</summary>
    public static int getCauzioneModalita(ModalitaGioco modalita) => 15 * GetPosta(modalita);

    public static int GetMoltiplicatore(VarianteGioco variante, int chiamataAttuale)
    {
        // The deck holds 120 points in total; without this check a higher call would fall into the
        // last band and get a multiplier.
        if (chiamataAttuale > 120)
            return 0;
        // The band is the column in the rows below: a call of 95 is band 3, which gives 2 for
        // CataniaClassic and 4 for ChiamaDue.
        var band = chiamataAttuale switch
        {
            <= 70 => 0,
            <= 80 => 1,
            <= 90 => 2,
            <= 100 => 3,
            _ => 4,
        };
        return variante switch
        {
            VarianteGioco.CataniaClassic or VarianteGioco.MonteEdition => new[] { 1, 1, 1, 2, 3 }[band],
            VarianteGioco.BriscolaChiamata or VarianteGioco.ChiamaDue => new[] { 1, 2, 3, 4, 4 }[band],
            _ => 0,
        };
    }

    public static string GetVarianteDescrizione(VarianteGioco variante) => variante switch
    {
        VarianteGioco.CataniaClassic => "7 Mani Giro Morto",
        VarianteGioco.MonteEdition => "7 Mani Monte",
        VarianteGioco.BriscolaChiamata => "8 Mani Classico",
        VarianteGioco.ChiamaDue => "8 Mani Chiama Due",
        _ => "",
    };

    /// <summary>Hours, minutes and seconds of |t|, at least two digits each, joined by ":".</summary>
    public static string GetTempo(double seconds)
    {
        // Worked example: −3725.9 becomes 3725.9, then 1 hour leaves 125.9, 2 minutes leave 5.9,
        // and the result is 01:02:05.
        var t = Math.Abs(seconds);
        var hours = Math.Floor(t / 3600);
        t -= hours * 3600;
        var minutes = Math.Floor(t / 60);
        t -= minutes * 60;
        var secs = Math.Floor(t % 60);
        return string.Join(":", Two(hours), Two(minutes), Two(secs));

        // Callers floor first because this format rounds: 59.9 would print as 60.
        static string Two(double v) => v.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// An enum variable can hold any integer, so the range is checked before indexing; the 6 must
    /// match the length of both tables.
    /// </summary>
    private static int Lookup(int[] table, ModalitaGioco modalita) =>
        (int)modalita is >= 0 and < 6 ? table[(int)modalita] : 0;
}
