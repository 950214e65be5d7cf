using System.Globalization;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;
using Vorlenta.Game.Ui;

namespace Vorlenta.Game.Match;

/// <summary>
/// The victory by abandonment, shown in the lobby after another player left a running match for good: it settles
/// the win on the back end and counts the coins up while the coin sound plays.
/// </summary>
public sealed class Abbandono : IOverlay
{
    private readonly ClientContext _context;

    internal Abbandono(ClientContext context)
    {
        _context = context;
        var record = context.AbbandonoManager;
        var settings = context.BriscolaManager;
        NomeGiocatoreText = record.NomeGiocatore;
        Moltiplicatore = record.Moltiplicatore;
        Importo = record.Moltiplicatore * record.Posta;
        record.NomeGiocatore = "";
        record.HaAbbandonato = false;

        context.CloudManager.ScriviHaivinto(settings.Modalita, Moltiplicatore);
        Visible = true;
        context.PlaySound(SoundClip.Vittoria);
        context.PlayerData.Vittorie++;
        context.BackEnd.WritePlayerEvent("Vittoria_per_Abbandono", new Dictionary<string, object>
        {
            ["Moltiplicatore"] = Moltiplicatore,
            ["Variante"] = settings.Variante.ToString(),
            ["Modalita"] = settings.Modalita.ToString(),
        });
        context.Scheduler.Start(AnimaGettoni());
    }

    public string NomeGiocatoreText { get; }

    public int Moltiplicatore { get; }

    /// <summary>The multiplier times the stake.</summary>
    public int Importo { get; }

    public string gettoniText { get; private set; } = "+0";

    public bool Visible { get; private set; }

    public bool chiudiButton { get; private set; }

    public bool Removed { get; private set; }

    public void OnClickChiudi()
    {
        if (!chiudiButton)
            return;
        Visible = false;
        Removed = true;
        _context.AdsTamra.Abbandono();
    }

    /// <summary>The balance moves to old + amount + bail − fee while the text counts up to the amount.</summary>
    private IEnumerable<double> AnimaGettoni()
    {
        var settings = _context.BriscolaManager;
        var start = _context.Clock.Now;
        var duration = _context.Sound.Length(SoundClip.Monete);
        var vecchio = _context.PlayerData.Gettoni;
        var nuovo = vecchio + Importo + _context.Cauzione.cauzione - BriscolaFunction.GetDiritto(settings.Modalita);
        _context.PlaySound(SoundClip.Monete);
        while (_context.Clock.Now - start < duration)
        {
            var share = (_context.Clock.Now - start) / duration;
            gettoniText = "+" + ((int)(share * Importo)).ToString(CultureInfo.InvariantCulture);
            _context.PlayerData.Gettoni = vecchio + (int)(share * (nuovo - vecchio));
            yield return Scheduler.Frame;
        }
        gettoniText = "+" + Importo.ToString(CultureInfo.InvariantCulture);
        _context.PlayerData.Gettoni = nuovo;
        _context.Cauzione.Rilascia();
        chiudiButton = true;
    }
}
