using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Server.Rooms;

/// <summary>Seats computer players at a waiting table, in this process, connected over loopback like any client.</summary>
public interface IBotSeater
{
    /// <summary>
    /// Starts <paramref name="count"/> computer players of <paramref name="level"/> that join <paramref name="room"/>,
    /// or answers why not (for the waiting room to show) when that would pass a bound of <paramref name="askedBy"/>'s
    /// or of the server's.
    /// </summary>
    string? Seat(string askedBy, string room, string password, int count, ComputerLevel level);
}
