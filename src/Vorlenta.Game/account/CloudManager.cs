using System.Globalization;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Account;

/// <summary>
/// Writes the match results to the back end: each call goes 2 s after it is asked for and is repeated every 4 s
/// under the same idempotency key while its failure may pass (no answer, a server fault). A call the back end
/// refuses for good is dropped, so it never holds back the calls behind it. It lives for the whole run, so a
/// pending result survives the screen change after a match.
/// </summary>
public sealed class CloudManager
{
    public const double Ritardo = 2;
    public const double Riprova = 4;

    public const string NuovaCauzione = "NuovaCauzione";
    public const string Vittoria = "Vittoria";
    public const string Sconfitta = "Sconfitta";
    public const string Salvagente = "Salvagente";

    public const string MessaggioRifiutata = "Operazione sui gettoni non riuscita";

    private readonly IMatchBackEnd _backEnd;
    private readonly IScheduler _scheduler;
    private readonly IClock _clock;
    private readonly ILog _log;
    private readonly Queue<PendingCall> _pending = new();
    private readonly List<Action> _waiting = [];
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

    /// <summary>Calls refused for good and dropped, since the start.</summary>
    public int Rifiutate { get; private set; }

    /// <summary>A call the back end refused for good: the function's name.</summary>
    public event Action<string>? Rifiutata;

    /// <summary>
    /// Runs <paramref name="azione"/> once every call asked for so far has been taken or dropped, so a balance read
    /// then sees what the back end will hold; at once when nothing is pending.
    /// </summary>
    public void DopoLeRegistrazioni(Action azione)
    {
        if (_pending.Count == 0)
            azione();
        else
            _waiting.Add(azione);
    }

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
            var waiting = _waiting.ToArray();
            _waiting.Clear();
            foreach (var azione in waiting)
                azione();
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
            if (error.Definitivo)
            {
                // The same call would be refused again: retrying it would only hold back every result behind it.
                _log.Error($"{call.Function} {FormatArguments(call.Arguments)} rifiutata per sempre ({error}): scartata, chiave {call.Key}");
                _pending.Dequeue();
                Rifiutate++;
                Rifiutata?.Invoke(call.Function);
                SendNext();
                return;
            }
            _log.Warning($"{call.Function} non riuscita ({error}): riprovo tra {Riprova.ToString(CultureInfo.InvariantCulture)} s");
            _scheduler.After(Riprova, () => Send(call));
        });

    private static string FormatArguments(Dictionary<string, int> arguments) =>
        "{" + string.Join(", ", arguments.Select(a => a.Key + "=" + a.Value.ToString(CultureInfo.InvariantCulture))) + "}";

    private sealed record PendingCall(string Function, Dictionary<string, int> Arguments, bool PlayerEvent, string Key, double NotBefore);
}
