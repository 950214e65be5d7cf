namespace Vorlenta.Server.Services;

/// <summary>
/// What an abandonment moves. The leaver pays what the stayers win, and a fee like any loser, never more than his
/// bail; a bail too small for all of it pays the fee first and the stayers share the rest in proportion to their
/// wins. The leaver pays exactly what the stayers get, so the match creates no coins.
/// </summary>
public static class AbandonmentShares
{
    /// <summary>Each stayer's part of <paramref name="wins"/> once the leaver's <paramref name="bound"/> is applied, and their sum.</summary>
    public static (int[] Shares, int Paid) Split(IReadOnlyList<int> wins, int bound, int fee)
    {
        var owed = wins.Sum();
        var paid = Math.Clamp(bound - fee, 0, owed);
        if (paid == owed)
            return (wins.ToArray(), paid);
        var shares = wins.Select(w => (int)((long)w * paid / owed)).ToArray();
        // The coins the rounding left go to the largest remainders (the earlier seat on a tie): the whole bail is paid out.
        var left = paid - shares.Sum();
        foreach (var i in Enumerable.Range(0, wins.Count).OrderByDescending(i => (long)wins[i] * paid % owed).ThenBy(i => i).Take(left))
            shares[i]++;
        return (shares, paid);
    }
}
