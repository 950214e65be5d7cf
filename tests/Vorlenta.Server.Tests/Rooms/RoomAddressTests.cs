/*
 * Gives a room client two addresses at a time to show that it walks the list in order. With a dead
 * address first and the live server second it must end up connected to the second. With two dead
 * addresses it must report the failure after the last one, not after the first. Both clients use
 * the shared server's queue and a 10 ms first retry wait.
 */
using Vorlenta.Connect.Rooms;
using Vorlenta.Game.Testing;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>A room client given every address of the service.</summary>
[Collection(RoomServiceCollection.Name)]
public sealed class RoomAddressTests : IAsyncLifetime
{
    private static readonly Uri Closed = new("http://127.0.0.1:9/");
    private static readonly Uri AlsoClosed = new("http://127.0.0.2:9/");

    private RoomTestServer _server = null!;

    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task A_connection_moves_on_from_an_address_that_refuses_it_and_fails_only_once_each_was_tried()
    {
        var (_, ticket) = await _server.SignInAsync("device-addresses-" + Guid.NewGuid().ToString("N")[..8]);
        var log = new RecordingLog();
        await using var reached = new RoomClient([Closed, _server.Address], _server.Queue, log)
        {
            SessionTicket = () => ticket,
            FirstRetryWait = TimeSpan.FromMilliseconds(10),
        };
        reached.Connect();
        await _server.Until(() => reached.IsConnected);
        Assert.Equal(_server.Address, reached.Server);

        var lostLog = new RecordingLog();
        await using var lost = new RoomClient([Closed, AlsoClosed], _server.Queue, lostLog)
        {
            SessionTicket = () => ticket,
            FirstRetryWait = TimeSpan.FromMilliseconds(10),
        };
        string? cause = null;
        lost.Disconnected += reason => cause = reason;
        lost.Connect();
        await _server.Until(() => cause is not null);
        // One failure line for two dead addresses means that moving on from the first is not
        // reported as a failure. The client then still points at the last address tried.
        Assert.Equal(1, lostLog.Lines.Count(l => l.Contains("reconnection failed", StringComparison.Ordinal)));
        Assert.Equal(AlsoClosed, lost.Server);
    }
}
