namespace Vorlenta.Bots.Search;

/// <summary>A way the cards a seat has not seen may lie: the hands by seat (the viewer's left empty) and the stock.</summary>
public readonly record struct SampledDeal(List<int>[] Hands, List<int> Stock);

/// <summary>Where a searching player's deals come from.</summary>
public interface IDealSampler
{
    /// <summary>The next deal to play out; false once the sampler has no new deal to offer.</summary>
    bool TryNext(out SampledDeal deal);
}
