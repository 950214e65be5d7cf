namespace Vorlenta.Game.Testing;

public enum BidKind { Pass, Bid, Pezzente }

/// <summary>
/// One auction decision: pass, bid a number of points, or declare pezzente. In chiama-due a bid names a rank
/// (<see cref="Rango"/>, 0 Asso .. 9 Due) and carries points only on the Due; a bid without a rank is on the Due.
/// </summary>
public readonly record struct BidAction(BidKind Kind, int Punti = 0, int Rango = 9)
{
    public static BidAction Pass => new(BidKind.Pass);

    public static BidAction Pezzente => new(BidKind.Pezzente);

    public static BidAction Bid(int punti) => new(BidKind.Bid, punti);

    public static BidAction Rank(int rango, int punti = 0) => new(BidKind.Bid, punti, rango);
}
