using Vorlenta.Game.Cards;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Testing;

/// <summary>
/// One player's account on a back end that settles like the real one: a bail is held by "NuovaCauzione" and
/// released by the result, each idempotency key is applied once, and answers arrive a moment later on the
/// player's own thread. Requests can be made to fail, to be refused for good, or their answers to be lost after
/// they were applied.
/// </summary>
public sealed class FakeBackEnd : IMatchBackEnd
{
    public const double Latency = 0.05;

    public const int StartingBalance = 10_000;

    private readonly IScheduler _scheduler;
    private readonly HashSet<string> _applied = [];

    public FakeBackEnd(IScheduler scheduler, int balance = StartingBalance)
    {
        _scheduler = scheduler;
        Balance = balance;
    }

    public int Balance { get; private set; }

    public int Iniziate { get; private set; }

    public int Vittorie { get; private set; }

    public Dictionary<ModalitaGioco, int> HeldBails { get; } = [];

    /// <summary>Every request as it arrived, retries included.</summary>
    public List<(string Name, IReadOnlyDictionary<string, int>? Arguments, string Key)> Requests { get; } = [];

    /// <summary>Each logical call once, in the order the back end applied it.</summary>
    public List<(string Name, IReadOnlyDictionary<string, int> Arguments)> Applied { get; } = [];

    public List<(string Name, IReadOnlyDictionary<string, object>? Body)> Events { get; } = [];

    /// <summary>Refuses a request before applying it (the back end is unreachable).</summary>
    public Func<string, bool>? FailRequest { get; set; }

    /// <summary>Refuses a request for good without applying it, as a 4xx would.</summary>
    public Func<string, bool>? RefuseRequest { get; set; }

    /// <summary>Applies a request but loses its answer.</summary>
    public Func<string, bool>? LoseAnswer { get; set; }

    public bool Unreachable { get; set; }

    public void ExecuteCloudFunction(string name, IReadOnlyDictionary<string, int>? arguments, bool generatePlayerEvent,
        string idempotencyKey, Action onSuccess, Action<CloudError> onError)
    {
        Requests.Add((name, arguments, idempotencyKey));
        if (Unreachable || (FailRequest?.Invoke(name) ?? false))
        {
            _scheduler.After(Latency, () => onError(new CloudError(0, "unreachable")));
            return;
        }
        if (RefuseRequest?.Invoke(name) ?? false)
        {
            _scheduler.After(Latency, () => onError(new CloudError(409, "refused")));
            return;
        }
        string? refusal = null;
        if (_applied.Add(idempotencyKey))
        {
            refusal = Apply(name, arguments ?? new Dictionary<string, int>());
            if (refusal is not null)
                _applied.Remove(idempotencyKey);
        }
        // A refusal by the rules is for good, as the real back end's 409; a lost answer may pass on a retry.
        if (refusal is not null)
            _scheduler.After(Latency, () => onError(new CloudError(409, refusal)));
        else if (LoseAnswer?.Invoke(name) ?? false)
            _scheduler.After(Latency, () => onError(new CloudError(0, "answer lost")));
        else
            _scheduler.After(Latency, onSuccess);
    }

    public void WritePlayerEvent(string name, IReadOnlyDictionary<string, object>? body) => Events.Add((name, body));

    /// <summary>Balance reads, each with the number of calls applied when it arrived.</summary>
    public List<int> BalanceReads { get; } = [];

    public void GetVirtualCurrency(Action<int> onBalance, Action<string> onError)
    {
        BalanceReads.Add(Applied.Count);
        if (Unreachable)
            _scheduler.After(Latency, () => onError("unreachable"));
        else
            _scheduler.After(Latency, () => onBalance(Balance));
    }

    /// <summary>Friends added, by back-end identifier and the name given.</summary>
    public List<(string Id, string Name)> Friends { get; } = [];

    /// <summary>Additions the back end refuses, as it does an unknown player or one already a friend.</summary>
    public Func<string, bool>? RefuseFriend { get; set; }

    public void AddFriend(string backEndId, string displayName, Action onSuccess, Action<CloudError> onError) =>
        _scheduler.After(Latency, () =>
        {
            if (Unreachable)
            {
                onError(new CloudError(0, "unreachable"));
                return;
            }
            if (RefuseFriend?.Invoke(backEndId) == true || Friends.Any(f => f.Id == backEndId))
            {
                onError(new CloudError(409, "AlreadyFriend: refused") { Code = ErrorCodes.AlreadyFriend });
                return;
            }
            Friends.Add((backEndId, displayName));
            onSuccess();
        });

    private string? Apply(string name, IReadOnlyDictionary<string, int> arguments)
    {
        var modalita = (ModalitaGioco)arguments.GetValueOrDefault("Modalita");
        var bail = BriscolaFunction.getCauzioneModalita(modalita);
        var held = HeldBails.GetValueOrDefault(modalita);
        switch (name)
        {
            case "NuovaCauzione":
                if (Balance < bail)
                    return "balance too low";
                Balance -= bail;
                HeldBails[modalita] = held + 1;
                Iniziate++;
                break;
            case "Vittoria" or "Sconfitta" or "Salvagente":
                if (held == 0)
                    return "no bail held";
                HeldBails[modalita] = held - 1;
                var stake = BriscolaFunction.GetPosta(modalita) * arguments.GetValueOrDefault("Moltiplicatore");
                var fee = BriscolaFunction.GetDiritto(modalita);
                Balance += name switch
                {
                    "Vittoria" => bail + stake - fee,
                    "Sconfitta" => bail - stake - fee,
                    _ => bail,
                };
                if (name == "Vittoria")
                    Vittorie++;
                if (name == "Salvagente")
                    Iniziate--;
                break;
            default:
                return "unknown function " + name;
        }
        Applied.Add((name, arguments));
        return null;
    }
}
