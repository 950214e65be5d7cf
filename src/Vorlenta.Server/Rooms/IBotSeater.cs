using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// Seats computer players at a waiting table, in this process, connected over loopback like any client. A host
/// that carries the computer players registers one; without it, asking for them is refused.
/// </summary>
public interface IBotSeater
{
    /// <summary>Starts <paramref name="count"/> computer players of <paramref name="level"/> that join <paramref name="room"/>.</summary>
    void Seat(string room, string password, int count, ComputerLevel level);
}
