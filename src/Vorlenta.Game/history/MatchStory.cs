namespace Vorlenta.Game.History;

/// <summary>What kind of move a <see cref="StoryMove"/> is.</summary>
public enum StoryMoveKind : byte
{
    /// <summary>A points bid: <see cref="StoryMove.Value"/> is the points.</summary>
    Bid = 1,
    /// <summary>A chiama-due bid: <see cref="StoryMove.Rank"/> is the rank named (0..9), <see cref="StoryMove.Value"/> the points.</summary>
    BidRank = 2,
    Pass = 3,
    /// <summary>The partner call: <see cref="StoryMove.Value"/> is the called card's index (1..40).</summary>
    Call = 4,
    /// <summary>
    /// The Monte caller's exchange and call: <see cref="StoryMove.Stock"/> and <see cref="StoryMove.Hand"/> are the
    /// stock's and the caller's hand's (deck position, card index) pairs afterwards, <see cref="StoryMove.Value"/> the called card.
    /// </summary>
    Exchange = 5,
    /// <summary>A card played: <see cref="StoryMove.Value"/> is its index.</summary>
    Card = 6,
    /// <summary>The trick on the table taken by <see cref="StoryMove.Seat"/>.</summary>
    Take = 7,
    /// <summary>The seat left the table for good: the match ended there by abandonment.</summary>
    Left = 8,
}

/// <summary>One move of a match, by the seat that made it (0..4), in the table's order.</summary>
public sealed record StoryMove(StoryMoveKind Kind, int Seat, int Value = 0, int Rank = -1)
{
    public IReadOnlyList<(int Position, int Card)> Stock { get; init; } = [];

    public IReadOnlyList<(int Position, int Card)> Hand { get; init; } = [];
}

/// <summary>A seat as the table showed it: the player's nickname and avatar, and whether a computer played it.</summary>
public sealed record StorySeat(string Nickname, string Avatar, bool Computer);

/// <summary>
/// A match as its table played it, enough to replay it on the rules: the dealer, the seats, every move from the
/// first bid to the last take (or to the abandonment), and the fee each seat paid. The deck, its salt and
/// commitment travel beside it in the match record.
/// </summary>
public sealed record MatchStory(int Dealer, IReadOnlyList<StorySeat> Seats, IReadOnlyList<StoryMove> Moves, int Diritto);
