using Vorlenta.Game.Match;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Net;

/// <summary>
/// A seat taken back by a program that started again: the room replays its cache right after the join, and a
/// match in progress starts with this seat's own deal. The match screen opens on that deal and catches up on the
/// rest of the match as it stands; with no deal in the cache the table is still in its waiting room.
/// </summary>
public sealed class RipresaPartita
{
    private readonly ClientContext _context;
    private readonly IRoomService _room;
    private MatchScreen? _screen;

    /// <summary>Listens from the join on, before the room's cache is delivered.</summary>
    public RipresaPartita(ClientContext context, IRoomService room)
    {
        _context = context;
        _room = room;
        var settings = context.BriscolaManager;
        if (room.RoomProperties.TryGetValue("V", out var v) && v is int variante)
            settings.Variante = (VarianteGioco)variante;
        if (room.RoomProperties.TryGetValue("M", out var m) && m is int modalita)
            settings.Modalita = (ModalitaGioco)modalita;
        // The identifiers this seat sent before the program stopped stay taken: the count goes on from the last
        // deal's, and from this seat's own events the cache replays.
        foreach (var player in room.Players)
            if (player.ActorNumber == room.LocalActorNumber && player.Properties.TryGetValue(MatchManager.ChiaveInvii, out var k) && k is int inviati)
                context.CachedSends = Math.Max(context.CachedSends, inviati);
        room.EventReceived += AllaDistribuzione;
    }

    private void AllaDistribuzione(RoomEvent e)
    {
        if (_screen is not null || e.Code != (byte)MatchEvent.NuovaPartita || !e.FromServer)
            return;
        _screen = _context.OpenMatchScreen();
        _screen.IniziaRipresa();
        // The screen listens from now on: this first event it takes by hand.
        _screen.EventManager.Receive(e);
    }

    /// <summary>The cache is delivered: the match screen, caught up, plays live from here; false when no match runs.</summary>
    public bool Fine()
    {
        _room.EventReceived -= AllaDistribuzione;
        _screen?.FineRipresa();
        return _screen is not null;
    }
}
