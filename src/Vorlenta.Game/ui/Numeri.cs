using System.Globalization;

namespace Vorlenta.Game.Ui;

/// <summary>How numbers and percentages are shown.</summary>
public static class Numeri
{
    private static readonly NumberFormatInfo Punti = new() { NumberGroupSeparator = ".", NumberGroupSizes = [3], NegativeSign = "-" };

    /// <summary>Whole numbers with "." between thousands and no decimals: 12500 is "12.500".</summary>
    public static string Raggruppa(long valore) => valore.ToString("#,0", Punti);

    /// <summary>The colour of a win percentage.</summary>
    public static Colore GetColor(int percentuale) => percentuale switch
    {
        > 100 => new Colore(1, 1, 1),
        >= 76 => new Colore(0, 1, 1),
        >= 50 => new Colore(0, 1, 0),
        >= 25 => new Colore(1, 1, 0),
        _ => new Colore(1, 0, 0),
    };

    /// <summary>The whole percentage of won over started, or null when none was started.</summary>
    public static int? Percentuale(int vittorie, int iniziate)
    {
        if (iniziate <= 0)
            return null;
        var fill = Math.Clamp((float)vittorie / iniziate, 0f, 1f);
        return (int)(fill * 100);
    }
}
