/*
 * Seats the room's players for a match and keeps them in two orders: Players by seat id, which the
 * clients share, and SlotPlayers by place on the screen, turned so that the local player sits at
 * the bottom. FillPlayers must run before localPlayer is read; ResettaGiocatori then resets the
 * same player objects for a new match.
 */
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Match;

/// <summary>The five seats: seat ids follow ascending actor numbers, so they agree on every client.</summary>
public sealed class ListPlayer
{
    public const int Posti = 5;

    private readonly MatchScreen _screen;
    private PlayerManager? _localPlayer;

    internal ListPlayer(MatchScreen screen)
    {
        _screen = screen;
        SlotPlayers = Enumerable.Range(0, Posti).Select(i => new SlotPlayerManager(screen, i)).ToArray();
    }

    /// <summary>Screen seats: 0 is the bottom seat, then around the table.</summary>
    public SlotPlayerManager[] SlotPlayers { get; }

    /// <summary>Indexed by seat id.</summary>
    public List<PlayerManager> Players { get; } = new(Posti);

    public PlayerManager localPlayer => _localPlayer ?? throw new InvalidOperationException("seats not filled yet");

    public void FillPlayers()
    {
        var context = _screen.Context;
        var roomPlayers = context.Room.Players.OrderBy(p => p.ActorNumber).ToList();
        if (roomPlayers.Count < Posti)
        {
            context.Log.Warning($"solo {roomPlayers.Count} giocatori nella stanza");
            context.Room.LeaveLobby();
        }
        Players.Clear();
        var myId = roomPlayers.FindIndex(p => p.ActorNumber == context.Room.LocalActorNumber);
        context.PlayerData.MyId = myId;
        for (var s = 0; s < roomPlayers.Count; s++)
        {
            // Turns seat ids into screen seats counted from the local one; adding Posti keeps the
            // remainder from staying negative. With myId 3, seat 1 gives −2, then 3, and seat 3
            // gives 0.
            var slot = SlotPlayers[((s - myId) % Posti + Posti) % Posti];
            var player = new PlayerManager(_screen, roomPlayers[s], s, slot);
            slot.NomeText = roomPlayers[s].NickName;
            slot.Avatar = roomPlayers[s].Properties.TryGetValue("AV", out var av) && av is string name ? name : "";
            Players.Add(player);
        }
        // If the local actor is not among the players, myId is −1 and localPlayer throws.
        _localPlayer = myId >= 0 ? Players[myId] : null;
        _screen.WaitCursorVisible = false;
    }

    public void ResettaGiocatori()
    {
        foreach (var player in Players)
            player.ResetGiocatore();
    }

    /// <summary>The seat that follows <paramref name="seat"/> around the table.</summary>
    public static int Next(int seat) => (seat + 1) % Posti;
}
