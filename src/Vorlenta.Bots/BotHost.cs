using Vorlenta.Connect;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots;

/// <summary>
/// Runs tables of bots on one thread, as a game's frame loop would: pump the answers, then let every bot act. Given
/// several addresses of one service, the tables' players start spread over them, each moving on to the next when its
/// own cannot be reached.
/// </summary>
public sealed class BotHost(IReadOnlyList<Uri> servers, string titleId, IClock clock, double pauseSeconds, SearchBudget? budget = null) : IAsyncDisposable
{
    private int _seed;

    public BotHost(Uri server, string titleId, IClock clock, double pauseSeconds, SearchBudget? budget = null)
        : this([server], titleId, clock, pauseSeconds, budget)
    {
    }

    public MainThreadQueue Queue { get; } = new();

    public List<BotTable> Tables { get; } = [];

    public List<string> Failures { get; } = [];

    /// <summary>Seats five new bots, signed in with fresh device identifiers, at a new table.</summary>
    public BotTable AddTable(VarianteGioco variante, ModalitaGioco modalita, int matches, string prefix,
        Func<int, HttpMessageHandler?>? backEndHandler = null)
    {
        var bots = new List<Bot>();
        for (var seat = 0; seat < 5; seat++)
        {
            var name = $"{prefix}{Tables.Count}{(char)('A' + seat)}";
            var seed = ++_seed;
            var bot = new Bot(name, StartingAt(Tables.Count * 5 + seat), titleId, Queue, clock, pauseSeconds, seed, backEndHandler?.Invoke(seat))
            {
                MatchesLeft = matches,
            };
            bot.SignIn("bot-" + name + "-" + Guid.NewGuid().ToString("N")[..8], error => Failures.Add($"{name}: {error}"));
            bots.Add(bot);
        }
        var table = new BotTable(bots, variante, modalita);
        Tables.Add(table);
        return table;
    }

    /// <summary>Bots the server seats at other players' tables.</summary>
    public List<Bot> Seated { get; } = [];

    /// <summary>Seated bots that have left their table for good since the last look; the caller gives back their accounts.</summary>
    public List<Bot> Gone { get; } = [];

    /// <summary>Seats a computer player of <paramref name="level"/> for each account, to join <paramref name="room"/>.</summary>
    public void Seat(string room, string password, ComputerLevel level, IEnumerable<SignedInAccount> accounts)
    {
        foreach (var account in accounts)
        {
            var bot = new Bot(account.Nickname, servers, titleId, Queue, clock, pauseSeconds, ++_seed, level: level, budget: budget)
            {
                Invito = (room, password),
            };
            bot.SignInAs(account);
            Seated.Add(bot);
        }
    }

    /// <summary>The service's addresses in their order, from the one the <paramref name="index"/>-th player starts at.</summary>
    private Uri[] StartingAt(int index) => [.. servers.Skip(index % servers.Count), .. servers.Take(index % servers.Count)];

    /// <summary>One turn of the loop.</summary>
    public void Step()
    {
        Queue.Pump();
        foreach (var table in Tables)
        {
            table.Step();
            foreach (var bot in table.Bots)
                bot.Tick();
        }
        for (var i = Seated.Count - 1; i >= 0; i--)
            if (Seated[i].Gone)
            {
                Gone.Add(Seated[i]);
                Seated.RemoveAt(i);
            }
        foreach (var bot in Seated)
        {
            bot.Tick();
            // Computer players do not keep a table for themselves once every person has gone: from the waiting room,
            // or from the end panel of the last match (a match the people left ends by their abandonment first).
            if (bot.Room.CurrentRoom is not null && (bot.Context.MatchScreen is null || bot.Context.MatchScreen.FinePartita.Visible)
                && bot.Room.Players.All(p => Seated.Any(b => b.Room.LocalActorNumber == p.ActorNumber && b.Room.CurrentRoom == bot.Room.CurrentRoom)))
                bot.Room.LeaveRoom();
        }
    }

    /// <summary>Runs until <paramref name="done"/> holds, or fails after <paramref name="timeout"/>.</summary>
    public async Task RunUntil(Func<bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!done())
        {
            if (Failures.Count > 0)
                throw new InvalidOperationException(string.Join("; ", Failures));
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("the tables did not finish in " + timeout);
            Step();
            await Task.Delay(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var bot in Tables.SelectMany(t => t.Bots).Concat(Seated).Concat(Gone))
            await bot.DisposeAsync();
    }
}
