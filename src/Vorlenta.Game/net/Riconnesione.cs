using Vorlenta.Game.Platform;
using Vorlenta.Game.Ui;

namespace Vorlenta.Game.Net;

/// <summary>The reconnect panel over the current screen after the connection dropped: the only way back.</summary>
public sealed class Riconnesione : IOverlay
{
    private readonly IRoomConnection _room;
    private readonly ILog _log;

    internal Riconnesione(IRoomConnection room, ILog log)
    {
        _room = room;
        _log = log;
    }

    public bool Visible { get; private set; } = true;

    public bool Removed => !Visible;

    public const string Titolo = "Connessione persa";
    public const string Testo = "La connessione al server di gioco si è interrotta.";

    /// <summary>Rejoins the last table if it still keeps the seat, else reconnects; the panel goes at once.</summary>
    public void OnClickRiconnessione()
    {
        if (_room.ReconnectAndRejoin())
            _log.Info("Mi riconneto e riento");
        else
        {
            _room.Reconnect();
            _log.Info("Non posso rientrare nella stanza");
        }
        Visible = false;
    }
}
