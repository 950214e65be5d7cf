using Vorlenta.Game.Platform;

namespace Vorlenta.Connect;

/// <summary>The platform's uniform integers; seeded for a computer player that should replay, shared otherwise.</summary>
public sealed class SystemRandom(int? seed = null) : IRandomSource
{
    private readonly Random _random = seed is { } s ? new Random(s) : Random.Shared;

    public int Next(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);
}
