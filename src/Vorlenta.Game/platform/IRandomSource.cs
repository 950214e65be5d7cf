namespace Vorlenta.Game.Platform;

/// <summary>The platform's uniform integer generator, seeded by the platform.</summary>
public interface IRandomSource
{
    /// <summary>A uniform integer in [minInclusive, maxExclusive).</summary>
    int Next(int minInclusive, int maxExclusive);
}
