/*
 * Runs a second client without a window, so that a test can put another person on the same server.
 * One background loop pumps the queue, advances the bot's scheduler and updates the lobby about
 * every 5 ms. Tests hand it work through Post and wait for the outcome with Until.
 */
using Vorlenta.Bots;
using Vorlenta.Connect;
using Vorlenta.Game;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Net;
using Vorlenta.Game.Time;

namespace Vorlenta.Desktop.Tests;

/// <summary>A second program on the same server, headless, driving its own lobby's controllers on a loop of its own.</summary>
internal sealed class OtherPlayer : IAsyncDisposable
{
    private readonly MainThreadQueue _queue = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public OtherPlayer(Uri server, string name)
    {
        Bot = new Bot(name, server, "VRLT2", _queue, new SystemClock(), 0, 7);
        Context.OpenScreen(ClientContext.SchermataLobby);
        Lobby = new LobbyManager(Context, new BriscolaNetwork(Context, Bot.Room));
        // The new GUID gives each instance an identity of its own, so runs do not share an
        // account.
        Bot.SignIn("other-" + Guid.NewGuid().ToString("N"), e => Failure = e);
        _loop = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested)
            {
                _queue.Pump();
                Bot.Scheduler.Advance();
                Lobby.Update();
                await Task.Delay(5);
            }
        });
    }

    public Bot Bot { get; }

    public ClientContext Context => Bot.Context;

    public LobbyManager Lobby { get; }

    public string? Failure { get; private set; }

    public void Post(Action action) => _queue.Post(action);

    public async Task Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + UiApp.Patience;
        while (!done())
        {
            // A failed sign-in ends the wait at once with its own message instead of running into
            // the time limit.
            Assert.True(Failure is null, Failure);
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("waited in vain for " + what);
            await Task.Delay(20);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        // The loop must have ended before the bot it drives is disposed; awaiting it also rethrows
        // an exception that stopped it.
        await _loop;
        await Bot.DisposeAsync();
    }
}
