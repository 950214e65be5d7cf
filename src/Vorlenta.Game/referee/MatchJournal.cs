using Vorlenta.Game.Cards;
using Vorlenta.Game.History;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Referee;

/// <summary>
/// The referee's notes of the match in progress, for its record: each bid, pass, call, exchange, card and take the
/// engine applied, in the room's order. A new deal starts a new page, so a match dealt again after all passed (or a
/// pointless hand) keeps only the deal that was played.
/// </summary>
internal sealed class MatchJournal
{
    /// <summary>The computer players' nicknames end with this mark.</summary>
    private const string ComputerMark = "(CPU)";

    private readonly List<StoryMove> _moves = [];
    private int _dealer = -1;

    /// <summary>Notes <paramref name="e"/>, which the engine has just applied for the first time.</summary>
    public void Note(RoomEvent e, ClientContext context)
    {
        if (context.MatchScreen is not { } screen || e.Payload is not { } p)
            return;
        if (e.Code == (byte)MatchEvent.NuovaPartita)
        {
            _moves.Clear();
            _dealer = screen.DealerManager.CurrentDealer?.IdPlayer ?? -1;
            return;
        }
        if (!context.MatchManager.PartitaIniziata)
            return;
        switch ((MatchEvent)e.Code)
        {
            case MatchEvent.Chiamo when p.TryGetInt("IDPLAYER", out var seat) && p.TryGetInt("PUNTI", out var punti):
                _moves.Add(new StoryMove(StoryMoveKind.Bid, seat, punti));
                break;
            case MatchEvent.ChiamoDue when p.TryGetInt("IDPLAYER", out var seat) && p.TryGetInt("INDICECARTA", out var rank)
                && p.TryGetInt("PUNTI", out var punti):
                _moves.Add(new StoryMove(StoryMoveKind.BidRank, seat, punti, rank));
                break;
            case MatchEvent.Passo when p.TryGetInt("IDPLAYER", out var seat):
                _moves.Add(new StoryMove(StoryMoveKind.Pass, seat));
                break;
            case MatchEvent.ConfermaCompagno or MatchEvent.ConfermaPaloChiamaDue when p.TryGetInt("IDPLAYER", out var seat):
                _moves.Add(new StoryMove(StoryMoveKind.Call, seat, context.MatchManager.IndiceCartaChiamata + 1));
                break;
            case MatchEvent.ConfermaCompagnoMonte when p.TryGetInt("IDCHIAMANTE", out var seat):
                var match = context.MatchManager;
                _moves.Add(new StoryMove(StoryMoveKind.Exchange, seat, match.IndiceCartaChiamata + 1)
                {
                    Stock = match.monteCardsList.Select(c => (c.IndicePosizioneMazzo, c.indexCard)).ToList(),
                    Hand = screen.ListPlayer.Players[seat].MyCards.Select(c => (c.IndicePosizioneMazzo, c.indexCard)).ToList(),
                });
                break;
            case MatchEvent.TiraCarta when p.TryGetInt("IDPLAYER", out var seat) && p.TryGetInt("INDICEPOSIZIONEMAZZO", out var position)
                && position >= 0 && position < screen.Mazzo.carte.Length:
                _moves.Add(new StoryMove(StoryMoveKind.Card, seat, screen.Mazzo.carte[position].indexCard));
                break;
            case MatchEvent.RaccogliCarte when p.TryGetInt("IDPRENDE", out var seat):
                _moves.Add(new StoryMove(StoryMoveKind.Take, seat));
                break;
        }
    }

    /// <summary>The seat left for good while the match ran: the story ends there.</summary>
    public void Left(int seat) => _moves.Add(new StoryMove(StoryMoveKind.Left, seat));

    /// <summary>The story so far, with the seats as they sit now; a voided match's seats paid no fee.</summary>
    public MatchStory Story(IReadOnlyList<PlayerManager> players, int diritto) =>
        new(_dealer, players.Select(Seat).ToList(), _moves.ToList(), diritto);

    private static StorySeat Seat(PlayerManager player)
    {
        var room = player.RoomPlayer;
        var avatar = room.Properties.TryGetValue("AV", out var av) && av is string name ? name : "";
        return new StorySeat(room.NickName, avatar, room.NickName.EndsWith(ComputerMark, StringComparison.Ordinal));
    }
}
