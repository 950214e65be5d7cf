/*
 * Keeps the list of timed message popups: Show adds one, logs it and schedules its removal, so
 * callers need not close it themselves.
 */
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Ui;

/// <summary>The message popups over the current screen's main area.</summary>
public sealed class MessageLayer
{
    private readonly IScheduler _scheduler;
    private readonly ILog _log;
    private readonly List<BriscolaMessage> _popups = [];
    private int _shown;

    public MessageLayer(IScheduler scheduler, ILog log)
    {
        _scheduler = scheduler;
        _log = log;
    }

    /// <summary>Live popups, back to front.</summary>
    public IReadOnlyList<BriscolaMessage> Popups => _popups;

    public BriscolaMessage Show(string messaggio, double secondi, string motivo = "")
    {
        // The counter only goes up, even after popups leave: the third message gets 3 though the
        // first two are gone.
        var popup = new BriscolaMessage { Order = ++_shown };
        popup.Show(messaggio, secondi, motivo);
        _popups.Add(popup);
        _log.Info("messaggio: " + messaggio.Replace("\n", " ") + (motivo.Length > 0 ? " (" + motivo + ")" : ""));
        // Captures this popup itself, so overlapping messages each expire on their own time.
        _scheduler.After(secondi, () =>
        {
            popup.Remove();
            _popups.Remove(popup);
        });
        return popup;
    }
}
