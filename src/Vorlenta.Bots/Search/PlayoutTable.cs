using Vorlenta.Game.Rules;

namespace Vorlenta.Bots.Search;

/// <summary>
/// Plays a deal with every hand known out fast on the match's rules (<see cref="MatchState"/>), each seat choosing
/// as the heuristic player of <see cref="BotBrain"/> does and knowing only what its own screen would show of the
/// sides.
/// </summary>
public static class PlayoutTable
{
    /// <summary>
    /// A deal as <paramref name="view"/> shows it, with the hands it cannot see filled in by <paramref name="hands"/>
    /// (its own hand comes from the view) and the stock, unless the view knows it, by <paramref name="stock"/>.
    /// </summary>
    public static MatchState From(SeatView view, IReadOnlyList<IReadOnlyList<int>> hands, IReadOnlyList<int> stock)
    {
        var match = new MatchState(view.Variante);
        for (var s = 0; s < 5; s++)
            foreach (var card in s == view.Seat ? view.Hand : hands[s])
                match.AddToHand(s, card);
        foreach (var card in view.Stock ?? stock)
            match.AddToStock(card);
        match.SetContract(view.Caller, view.Contract);
        match.Lead(view.FirstLeader);
        if (view.Called >= 0)
            match.Call(view.Called);
        foreach (var trick in view.Tricks)
        {
            foreach (var (seat, card) in trick)
                match.Place(seat, card);
            if (match.TrickComplete && !match.AwaitingCall)
                match.Take();
        }
        return match;
    }

    /// <summary>Sets the call (the card's index − 1); in the dead trick, the trick is then taken.</summary>
    public static void Call(MatchState match, int called)
    {
        match.Call(called);
        if (match.TrickComplete)
            match.Take();
    }

    /// <summary>Plays <paramref name="card"/> for the seat whose turn it is, taking the trick it completes unless the call must come first.</summary>
    public static void Play(MatchState match, int card)
    {
        match.Play(card);
        if (match.TrickComplete && !match.AwaitingCall)
            match.Take();
    }

    /// <summary>The heuristic player's card for the seat whose turn it is.</summary>
    public static int HeuristicCard(MatchState match)
    {
        var friends = 0;
        for (var s = 0; s < 5; s++)
            if (IsFriend(match, match.Turn, s))
                friends |= 1 << s;
        Span<int> playable = stackalloc int[8];
        var n = match.Playable(playable);
        return BotBrain.ChooseCard(match.TrickCards, match.TrickSeats, match.Called, playable[..n], friends);
    }

    /// <summary>Plays to the end with the heuristic players; the Catania caller calls from its own hand only.</summary>
    public static void PlayOut(MatchState match)
    {
        while (!match.Over)
        {
            if (match.AwaitingCall)
                Call(match, BotBrain.Call(match.Hand(match.Caller).ToArray(), match.CardsInPlay) - 1);
            else
                Play(match, HeuristicCard(match));
        }
    }

    /// <summary>Whether <paramref name="me"/> knows <paramref name="other"/> plays on its side, as <see cref="BotBrain"/> judges it.</summary>
    private static bool IsFriend(MatchState match, int me, int other)
    {
        if (me == other)
            return true;
        var caller = match.Caller;
        var partner = match.Partner;
        var revealed = match.PartnerRevealed;
        var superChiamante = revealed && partner == caller;
        var meCalling = me == caller || me == partner;
        var otherCalling = other == caller || (revealed && other == partner);
        if (meCalling)
            return otherCalling && !(superChiamante && me == caller);
        return revealed && partner != caller && !otherCalling;
    }
}
