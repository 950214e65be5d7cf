namespace Vorlenta.Game.Platform;

/// <summary>A player of the current room as the room service reports it.</summary>
public interface IRoomPlayer
{
    int ActorNumber { get; }

    string NickName { get; }

    bool IsInactive { get; }

    bool IsMasterClient { get; }

    /// <summary>Custom properties; values are int, bool or string.</summary>
    IReadOnlyDictionary<string, object> Properties { get; }
}
