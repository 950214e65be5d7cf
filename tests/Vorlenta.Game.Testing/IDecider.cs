using Vorlenta.Game.Match;

namespace Vorlenta.Game.Testing;

/// <summary>Takes the local player's decisions, as a person at the screen would.</summary>
public interface IDecider
{
    /// <summary>Acts if something is asked of the player now; returns whether it did.</summary>
    bool Act(MatchScreen screen);
}
