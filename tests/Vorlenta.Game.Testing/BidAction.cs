namespace Vorlenta.Game.Testing;

public enum BidKind { Pass, Bid, Pezzente }

/// <summary>One auction decision: pass, bid a number of points, or declare pezzente.</summary>
public readonly record struct BidAction(BidKind Kind, int Punti = 0)
{
    public static BidAction Pass => new(BidKind.Pass);

    public static BidAction Pezzente => new(BidKind.Pezzente);

    public static BidAction Bid(int punti) => new(BidKind.Bid, punti);
}
