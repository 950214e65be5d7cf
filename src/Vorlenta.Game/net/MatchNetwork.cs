using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Net;

/// <summary>
/// What the match screen does when a player leaves or comes back: a seat kept for a dropped player is greyed;
/// a player gone for good ends a running match as an abandonment, or sends the others back to the table.
/// </summary>
public sealed class MatchNetwork
{
    private readonly MatchScreen _screen;
    private readonly IRoomService _room;

    internal MatchNetwork(MatchScreen screen, IRoomService room)
    {
        _screen = screen;
        _room = room;
    }

    internal void Enable()
    {
        _room.PlayerLeft += OnPlayerLeft;
        _room.PlayerEntered += GiocatoreCambiaAttivita;
    }

    internal void Disable()
    {
        _room.PlayerLeft -= OnPlayerLeft;
        _room.PlayerEntered -= GiocatoreCambiaAttivita;
    }

    /// <summary>The room keeps a dropped player's seat, so five players still means the player only went inactive.</summary>
    private void OnPlayerLeft(IRoomPlayer player)
    {
        if (_room.PlayerCount == ListPlayer.Posti)
            GiocatoreCambiaAttivita(player);
        else
            GiocatoreDisconesso(player);
    }

    public void GiocatoreCambiaAttivita(IRoomPlayer player)
    {
        foreach (var seated in _screen.ListPlayer.Players)
            if (seated.RoomPlayer.ActorNumber == player.ActorNumber)
                seated.SlotPlayer.InattivoVisible = player.IsInactive;
    }

    public void GiocatoreDisconesso(IRoomPlayer player)
    {
        var context = _screen.Context;
        var match = context.MatchManager;
        // Once all five agreed on the lifebuoy, nobody's departure is an abandonment.
        if (match.PartitaIniziata && !_screen.SalvagenteManager.attivo)
        {
            var abbandono = context.AbbandonoManager;
            var settings = context.BriscolaManager;
            abbandono.HaAbbandonato = true;
            abbandono.NomeGiocatore = player.NickName;
            abbandono.Posta = BriscolaFunction.GetPosta(settings.Modalita);
            var moltiplicatore = BriscolaFunction.GetMoltiplicatore(settings.Variante, match.ChiamataAttuale);
            abbandono.Moltiplicatore = _screen.ListPlayer.localPlayer.IsChiamante() ? 2 * moltiplicatore : moltiplicatore;
            context.Log.Info($"abbandono di {player.NickName}");
            context.OpenScreen(ClientContext.SchermataLobby);
        }
        else if (_screen.FinePartita.Visible)
        {
            match.GiocatoreUscito = true;
        }
        else
        {
            context.OpenScreen(ClientContext.SchermataLobby);
        }
    }
}
