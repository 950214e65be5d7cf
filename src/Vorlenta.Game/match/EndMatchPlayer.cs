/*
 * Copies a player's name, ids, role and points into a result row when a match is scored, so the
 * row keeps them even if the player object changes afterwards. FinePartitaManager clears its rows
 * and builds one per player at each scoring, once roles and points are settled. The kick button
 * and the kick itself read the room's current master instead of a copy.
 */
using Vorlenta.Game.Account;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>One row of the result panel.</summary>
public sealed class EndMatchPlayer
{
    public const string MessaggioAmicoAggiunto = AggiuntaAmico.MessaggioAggiunto;
    public const string MessaggioNonPossibile = AggiuntaAmico.MessaggioNonPossibile;

    private readonly MatchScreen _screen;

    internal EndMatchPlayer(MatchScreen screen, PlayerManager player)
    {
        _screen = screen;
        var ruolo = player.TipoGiocatore;
        NomeText = player.RoomPlayer.NickName;
        ActorId = player.RoomPlayer.ActorNumber;
        // A missing or non-string property becomes an empty string, so the row is still built.
        BackEndId = player.RoomPlayer.Properties.TryGetValue("PFID", out var id) && id is string s ? s : "";
        Avatar = player.RoomPlayer.Properties.TryGetValue("AV", out var av) && av is string a ? a : "";
        PuntiPresi = player.PuntiPresi;
        IsChiamante = ruolo == TipoGiocatore.Chiamante;
        IsSuperchiamnte = ruolo == TipoGiocatore.SuperChimante;
        IsCompagno = ruolo == TipoGiocatore.Compagno;
        // Uses the same test that splits the totals, so the row's side agrees with the sum its
        // points went into.
        IsAvversario = !EsitoPartita.IsLatoChiamante(ruolo);
        PuntiChiamati = IsChiamante || IsSuperchiamnte ? player.SlotPlayer.puntichiamatiManager.Value : 0;
    }

    public string BackEndId { get; }

    public int ActorId { get; }

    public string NomeText { get; }

    public string Avatar { get; }

    public int PuntiPresi { get; }

    public int PuntiChiamati { get; }

    public bool IsChiamante { get; }

    public bool IsSuperchiamnte { get; }

    public bool IsCompagno { get; }

    public bool IsAvversario { get; }

    public bool CallerBackgroundVisible => IsChiamante || IsSuperchiamnte;

    /// <summary>
    /// A caller playing alone is his own partner, so his row shows this badge and the caller
    /// background together.
    /// </summary>
    public bool PartnerBadgeVisible => IsCompagno || IsSuperchiamnte;

    /// <summary>Opponents' avatars face the other way.</summary>
    public bool AvatarMirrored => IsAvversario;

    public bool KickButtonVisible => _screen.Context.Room.IsMasterClient;

    public bool MenuVisible { get; private set; }

    public void OnClickMenu() => MenuVisible = !MenuVisible;

    public void OnClickAddFriend()
    {
        MenuVisible = false;
        AggiuntaAmico.Aggiungi(_screen.Context, BackEndId, NomeText);
    }

    /// <summary>Only the master kicks; the kicked client leaves by itself when the event reaches it.</summary>
    public void OnClickKickPlayer()
    {
        MenuVisible = false;
        if (!_screen.Context.Room.IsMasterClient)
            return;
        // IDPLAYER carries the room's actor number here, not the seat index Mano sends under that
        // key.
        _screen.EventManager.SendEventoNoCache((byte)MatchEvent.Espelli, new EventPayload().Set("IDPLAYER", ActorId), ReceiverGroup.Others);
    }
}
