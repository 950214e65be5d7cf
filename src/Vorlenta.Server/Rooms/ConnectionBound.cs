using Vorlenta.Server.Telemetry;

namespace Vorlenta.Server.Rooms;

/// <summary>
/// Hub connections one account may hold in this process. Past the bound a new connection either closes the
/// account's oldest ones (a program started again is not kept out by the dead connection of its last run) or is
/// refused before its upgrade, with a reason the client can read.
/// </summary>
public sealed class ConnectionBound(ConnectionRegistry registry, RoomServiceOptions settings, BoundLog bounds)
{
    /// <summary>Whether a new connection of the account is refused now, before it is upgraded.</summary>
    public bool Refuses(string userId)
    {
        if (settings.PastConnectionBound != ConnectionsPastBound.Refuse || registry.OfAccount(userId).Count < settings.MaxConnectionsPerAccount)
            return false;
        bounds.Bit(BoundLog.ConnectionsPerAccount, userId, $"a new connection refused: {settings.MaxConnectionsPerAccount} held already");
        return true;
    }

    /// <summary>
    /// Holds the account to its bound once <paramref name="connection"/> is registered; false when that one itself
    /// must go (two connections that raced past <see cref="Refuses"/>).
    /// </summary>
    public bool Admit(ConnectionState connection)
    {
        var held = registry.OfAccount(connection.UserId);
        var excess = held.Count - settings.MaxConnectionsPerAccount;
        if (excess <= 0)
            return true;
        if (settings.PastConnectionBound == ConnectionsPastBound.Refuse)
        {
            bounds.Bit(BoundLog.ConnectionsPerAccount, connection.UserId, $"connection {connection.ConnectionId} closed: {settings.MaxConnectionsPerAccount} held already");
            return false;
        }
        foreach (var oldest in held.Where(c => c != connection).Take(excess))
        {
            bounds.Bit(BoundLog.ConnectionsPerAccount, connection.UserId, $"its oldest connection {oldest.ConnectionId} closed for a new one");
            oldest.Abort();
        }
        return true;
    }
}
