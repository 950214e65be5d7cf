using System.Globalization;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Account;

/// <summary>
/// Writes the match results to the back end: each call goes 2 s after it is asked for and is repeated every 4 s
/// until the back end takes it, always under the same idempotency key. It lives for the whole run, so a pending
/// result survives the screen change after a match.
/// </summary>
public sealed class CloudManager
{
    public const double Ritardo = 2;
    public const double Riprova = 4;

    public const string NuovaCauzione = "NuovaCauzione";
    public const string Vittoria = "Vittoria";
    public const string Sconfitta = "Sconfitta";
    public const string Salvagente = "Salvagente";

    private readonly IMatchBackEnd _backEnd;
    private readonly IScheduler _scheduler;
    private readonly IClock _clock;
    private readonly ILog _log;
    private readonly Queue<PendingCall> _pending = new();
    private bool _sending;

    public CloudManager(IMatchBackEnd backEnd, IScheduler scheduler, IClock clock, ILog log)
    {
        _backEnd = backEnd;
        _scheduler = scheduler;
        _clock = clock;
        _log = log;
    }

    /// <summary>Calls not yet accepted by the back end, oldest first.</summary>
    public int InAttesa => _pending.Count;

    public void ScriviCauzione(ModalitaGioco modalita)
    {
        Enqueue(NuovaCauzione, new() { ["Modalita"] = (int)modalita }, false);
    }

    public void ScriviHaivinto(ModalitaGioco modalita, int moltiplicatore)
    {
        Enqueue(Vittoria, new() { ["Modalita"] = (int)modalita, ["Moltiplicatore"] = moltiplicatore }, false);
    }

    public void ScriviHaiPerso(ModalitaGioco modalita, int moltiplicatore)
    {
        Enqueue(Sconfitta, new() { ["Modalita"] = (int)modalita, ["Moltiplicatore"] = moltiplicatore }, false);
    }

    public void ScriviSalvagente(ModalitaGioco modalita)
    {
        Enqueue(Salvagente, new() { ["Modalita"] = (int)modalita }, true);
    }

    /// <summary>
    /// Every result is its own call, sent in the order asked: a second result never replaces one still waiting,
    /// and a match's bail always reaches the back end before its result.
    /// </summary>
    private void Enqueue(string function, Dictionary<string, int> arguments, bool playerEvent)
    {
        _pending.Enqueue(new PendingCall(function, arguments, playerEvent, Guid.NewGuid().ToString("N"), _clock.Now + Ritardo));
        if (!_sending)
            SendNext();
    }

    private void SendNext()
    {
        if (_pending.Count == 0)
        {
            _sending = false;
            return;
        }
        _sending = true;
        var call = _pending.Peek();
        _scheduler.After(Math.Max(0, call.NotBefore - _clock.Now), () => Send(call));
    }

    private void Send(PendingCall call) => _backEnd.ExecuteCloudFunction(call.Function, call.Arguments, call.PlayerEvent, call.Key,
        () =>
        {
            _log.Info($"{call.Function} accettata");
            _pending.Dequeue();
            SendNext();
        },
        error =>
        {
            if (call.Function == NuovaCauzione)
                _log.Warning("Error Cauzione");
            _log.Warning($"{call.Function} non riuscita ({error}): riprovo tra {Riprova.ToString(CultureInfo.InvariantCulture)} s");
            _scheduler.After(Riprova, () => Send(call));
        });

    private sealed record PendingCall(string Function, Dictionary<string, int> Arguments, bool PlayerEvent, string Key, double NotBefore);
}
