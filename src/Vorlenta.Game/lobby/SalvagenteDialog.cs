/*
 * Counts the bail back into the player's coins. The constructor records the event and starts
 * Rimborso on the scheduler, which raises the balance frame by frame for the length of the coin
 * sound, then releases the bail and enables closing. Until then OnCloseButton does nothing;
 * afterwards it clears the player's Salvagente flag and marks the overlay removed.
 */
using System.Globalization;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;
using Vorlenta.Game.Ui;

namespace Vorlenta.Game.Lobby;

/// <summary>
/// The refund after a lifebuoy agreed by all five: the bail comes back whole and the voided match no longer
/// counts as started.
/// </summary>
public sealed class SalvagenteDialog : IOverlay
{
    private readonly ClientContext _context;

    internal SalvagenteDialog(ClientContext context)
    {
        _context = context;
        var settings = context.BriscolaManager;
        context.CloudManager.ScriviSalvagente(settings.Modalita);
        context.BackEnd.WritePlayerEvent("Salvagente", new Dictionary<string, object>
        {
            ["Variante"] = settings.Variante.ToString(),
            ["Modalita"] = settings.Modalita.ToString(),
        });
        context.Scheduler.Start(Rimborso());
    }

    public string cauzioneText { get; private set; } = "";

    public bool closeButton { get; private set; }

    public bool Removed { get; private set; }

    public void OnCloseButton()
    {
        if (!closeButton)
            return;
        _context.PlayerData.Salvagente = false;
        Removed = true;
        _context.AdsTamra.NonSeiDesiderato();
    }

    private IEnumerable<double> Rimborso()
    {
        var data = _context.PlayerData;
        data.Iniziate--;
        var start = _context.Clock.Now;
        var duration = _context.Sound.Length(SoundClip.Monete);
        _context.PlaySound(SoundClip.Monete);
        _context.Cauzione.FinisciVersamento();
        var vecchio = data.Gettoni;
        // Kept in a local because the final text and balance are still written from it after
        // Rilascia.
        var cauzione = _context.Cauzione.cauzione;
        while (_context.Clock.Now - start <= duration)
        {
            // With a bail of 100, a quarter of the duration gives 25; a zero duration gives all
            // 100 without dividing.
            var parte = duration > 0 ? (int)((_context.Clock.Now - start) / duration * cauzione) : cauzione;
            cauzioneText = "+" + parte.ToString(CultureInfo.InvariantCulture);
            data.Gettoni = vecchio + parte;
            yield return Scheduler.Frame;
        }
        _context.Cauzione.Rilascia();
        cauzioneText = "+" + cauzione.ToString(CultureInfo.InvariantCulture);
        // Sets the exact total, since the last frame's truncated share may fall short.
        data.Gettoni = vecchio + cauzione;
        yield return 1;
        closeButton = true;
    }
}
