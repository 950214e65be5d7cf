using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Lobby;

/// <summary>Deposits the bail of the table's stake level at the start of every match.</summary>
public sealed class CauzioneManager
{
    private readonly ILog _log;

    public CauzioneManager(ILog log) => _log = log;

    /// <summary>The back-end deposit is not wired in yet; the amount is only logged.</summary>
    public void Versa(int cauzione) => _log.Info("cauzione " + cauzione);
}
