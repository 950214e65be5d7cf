using Vorlenta.Game.Lobby;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol.Rooms;
using ErrorCodes = Vorlenta.Protocol.ErrorCodes;

namespace Vorlenta.Game.Net;

/// <summary>
/// The one receiver of the room service's connection notifications for the whole run: it keeps the list of open
/// tables and turns each notification into what fits the open screen, the lobby with its waiting room or the match.
/// </summary>
public sealed class BriscolaNetwork
{
    public const string VersioneConnessione = RoomWire.GameVersion;
    public const string TestoConnessione = "In Connessione";
    public const string MessaggioNuovaVersione = "È disponibile una nuova versione di Vorlenta.";
    public const double DurataNuovaVersione = 5;
    public const string MessaggioTroppeConnessioni = "Troppe connessioni: questo account è già collegato da un altro dispositivo. Chiudi Vorlenta lì e riprova.";

    private readonly ClientContext _context;
    private readonly IRoomConnection _room;

    public BriscolaNetwork(ClientContext context, IRoomConnection room)
    {
        _context = context;
        _room = room;
        room.ConnectedToMaster += OnConnectedToMaster;
        room.Connected += OnConnected;
        room.JoinRoomFailed += OnJoinRoomFailed;
        room.LeftRoom += OnLeftRoom;
        room.JoinedRoom += OnJoinedRoom;
        room.PlayerEntered += OnPlayerChanged;
        room.PlayerLeft += OnPlayerChanged;
        room.Disconnected += OnDisconnected;
        room.MasterClientSwitched += OnMasterClientSwitched;
        room.RoomListUpdate += OnRoomListUpdate;
        room.LobbySummaryUpdate += OnLobbySummaryUpdate;
    }

    /// <summary>The latest descriptor of every open, visible room of the watched tables list.</summary>
    public Dictionary<string, RoomDescriptor> cachedRoomList { get; } = new(StringComparer.Ordinal);

    /// <summary>The lobby's latest counters of every variant and level, for the variant and level menus.</summary>
    public LobbySummary Riepilogo { get; private set; } = new();

    /// <summary>The lobby screen's wait indicator while the connection is made.</summary>
    public WaitCursor WaitCursor { get; } = new();

    public IRoomConnection Room => _room;

    /// <summary>The waiting room of the lobby screen, while that screen is open.</summary>
    public RoomManager? Salotto { get; set; }

    /// <summary>The lobby screen's controller, while that screen is open.</summary>
    public LobbyManager? Lobby { get; set; }

    /// <summary>Raised when the reconnect panel is created, so the program can show it over whatever screen is open.</summary>
    public event Action<Riconnesione>? RiconnessioneAperta;

    /// <summary>The reconnect panel, while it is shown.</summary>
    public Riconnesione? Riconnessione { get; private set; }

    public event Action? RoomListChanged;

    /// <summary>The service refused this build's game version: for the rest of the run nothing connects again.</summary>
    public bool VersioneSuperata { get; private set; }

    private string? Screen => _context.RequestedScreen;

    /// <summary>What the lobby screen shows: a tables list (its variant and level), or the menus when none.</summary>
    private (int Variante, int Modalita)? _tavoli;

    /// <summary>The service has been asked for what the screen shows since the connection or the table last changed.</summary>
    private bool _chiesto;

    /// <summary>The tables panel of the chosen variant and level: the service sends its rooms, and only those.</summary>
    public void GuardaTavoli()
    {
        _tavoli = ((int)_context.BriscolaManager.Variante, (int)_context.BriscolaManager.Modalita);
        cachedRoomList.Clear();
        _chiesto = false;
        EntraNellaLobby();
    }

    /// <summary>The variant or level menu: the service sends the counters alone.</summary>
    public void GuardaMenu()
    {
        if (_tavoli is null && _chiesto)
            return;
        _tavoli = null;
        _chiesto = false;
        EntraNellaLobby();
    }

    /// <summary>The lobby screen closed: the service stops sending the lobby to this player.</summary>
    public void EsciDallaLobby()
    {
        if (_chiesto && _room.IsConnected && _room.CurrentRoom is null)
            _room.LeaveLobby();
        _chiesto = false;
        _tavoli = null;
        cachedRoomList.Clear();
    }

    /// <summary>Asks the service for what the lobby screen shows, once; a player at a table or on another screen hears nothing.</summary>
    private void EntraNellaLobby()
    {
        if (_chiesto || !_room.IsConnected || _room.CurrentRoom is not null || Screen != ClientContext.SchermataLobby)
            return;
        _chiesto = true;
        if (_tavoli is { } tavoli)
            _room.WatchTables(tavoli.Variante, tavoli.Modalita);
        else
            _room.JoinLobby();
    }

    /// <summary>Connects with the player's identity, or when already connected joins the default lobby.</summary>
    public void Connetti()
    {
        if (VersioneSuperata)
        {
            AvvisaNuovaVersione();
            return;
        }
        if (_room.IsConnected)
        {
            // A player still at a table stays out of the lobby's list; leaving the table brings it back.
            EntraNellaLobby();
            return;
        }
        WaitCursor.ShowPanel(TestoConnessione);
        _room.Connect(VersioneConnessione, _context.PlayerData.DisplayName);
    }

    /// <summary>The table that keeps this player's seat, as the service said after signing in; null when none.</summary>
    public string? PostoTenuto { get; private set; }

    /// <summary>The kept seat is being taken back: the table opens once the room answers.</summary>
    public bool Rientrando { get; private set; }

    /// <summary>The service is to be asked for a kept seat once the connection is up.</summary>
    private bool _cercaPosto;

    /// <summary>
    /// Asks the service whether a table still keeps this player's seat: a program that closed without leaving the
    /// table (it crashed, say) starts again on the main menu, which then offers the way back.
    /// </summary>
    public void CercaPostoTenuto()
    {
        if (VersioneSuperata || Rientrando || _room.CurrentRoom is not null)
            return;
        if (!_room.IsConnected)
        {
            _cercaPosto = true;
            _room.Connect(VersioneConnessione, _context.PlayerData.DisplayName);
            return;
        }
        _cercaPosto = false;
        _room.FindKeptSeat(room =>
        {
            if (!Rientrando && _room.CurrentRoom is null)
                PostoTenuto = room;
        });
    }

    /// <summary>Takes the kept seat back: the match as it stands, or the waiting room when no match runs there.</summary>
    public void TornaAlTavolo()
    {
        if (PostoTenuto is not { } room || Rientrando)
            return;
        Rientrando = true;
        _context.Log.Info("rientro al tavolo " + room);
        _room.RejoinKeptSeat(room);
    }

    /// <summary>The player is leaving the table; the service has not said yet that he is out.</summary>
    public bool Uscendo { get; private set; }

    /// <summary>Leaves the table for good: the lobby, which may open before the service answers, no longer shows it.</summary>
    public void LasciaIlTavolo()
    {
        Uscendo = _room.CurrentRoom is not null;
        _room.LeaveRoom();
    }

    public void PlayerTimeOut()
    {
        _context.PlayerData.TimeOut = true;
        _context.OpenScreen(ClientContext.SchermataLobby);
    }

    private void OnConnectedToMaster()
    {
        _context.Log.Info("Connesso al Master");
        if (_cercaPosto)
            CercaPostoTenuto();
        _chiesto = false;
        EntraNellaLobby();
        WaitCursor.Hide();
    }

    private void OnConnected()
    {
        _context.Log.Info("Connesso");
        WaitCursor.Hide();
    }

    private void OnJoinRoomFailed(int code, string message)
    {
        WaitCursor.Hide();
        _context.Log.Info($"ingresso non riuscito ({code}): {message}");
        if (Rientrando)
        {
            // The seat is gone: as a failed rejoin in the match, the lobby with the time-out notice.
            Rientrando = false;
            PostoTenuto = null;
            PlayerTimeOut();
        }
        else if (Screen == ClientContext.SchermataLobby)
        {
            // Back to the tables panel, which asks for its list again.
            _chiesto = false;
            if (Lobby is null)
                EntraNellaLobby();
            Salotto?.Hide();
            Lobby?.OnJoinFailed(code);
            RoomListChanged?.Invoke();
        }
        else if (Screen == ClientContext.SchermataMatch)
        {
            // A failed rejoin in the match counts as a time-out.
            _context.PlayerData.TimeOut = true;
            _context.OpenScreen(ClientContext.SchermataLobby);
        }
    }

    private void OnLeftRoom()
    {
        Uscendo = false;
        _context.Log.Info("LEFT ROOM");
        if (Screen != ClientContext.SchermataMatch)
            return;
        if (_context.MatchManager.TempoScaduto)
            PlayerTimeOut();
        if (_context.PlayerData.Espluso && _context.MatchScreen?.ProntiManager.Visible == true)
            _context.MatchScreen.FinePartita.MostraNonDesiderato();
    }

    private void OnJoinedRoom()
    {
        if (Rientrando)
        {
            Rientrato();
            return;
        }
        if (Screen != ClientContext.SchermataLobby)
            return;
        // Sitting at another table gives two lifebuoys again; coming back to the same one does not.
        var data = _context.PlayerData;
        if (data.TavoloSalvagenti != _room.CurrentRoom)
        {
            data.TavoloSalvagenti = _room.CurrentRoom;
            data.SalvagentiRimasti = SalvagenteButton.SalvagentiPerPartita;
        }
        WaitCursor.Hide();
        // The service takes a player at a table out of the lobby.
        _chiesto = false;
        cachedRoomList.Clear();
        Lobby?.OnJoinedRoom();
        if (Salotto is { } salotto)
        {
            salotto.ClearList();
            salotto.Show();
            salotto.UpdateLista();
        }
    }

    /// <summary>Back at the table: the match as it stands once the room's cache is in, else the waiting room.</summary>
    private void Rientrato()
    {
        Rientrando = false;
        PostoTenuto = null;
        var ripresa = new RipresaPartita(_context, _room);
        void Raggiunto()
        {
            _room.CaughtUp -= Raggiunto;
            _context.OpenScreen(ripresa.Fine() ? ClientContext.SchermataMatch : ClientContext.SchermataLobby);
        }
        _room.CaughtUp += Raggiunto;
    }

    private void OnPlayerChanged(IRoomPlayer player)
    {
        if (Screen == ClientContext.SchermataLobby && Salotto is { } salotto)
        {
            foreach (var row in salotto.Righe)
                if (row.ActorId == player.ActorNumber)
                    row.Inattivo = player.IsInactive;
            salotto.UpdateLista();
        }
    }

    private void OnDisconnected(string cause)
    {
        if (cause == ErrorCodes.GameVersionRefused)
        {
            OnVersioneRifiutata();
            return;
        }
        if (_context.MatchManager.TempoScaduto)
            return;
        _context.Log.Warning("disconnesso: " + cause);
        // Not retried by itself: the panel below reconnects once the player has closed the other connection.
        if (cause == ErrorCodes.TooManyConnections)
        {
            WaitCursor.Hide();
            _context.Messages.Show(MessaggioTroppeConnessioni, DurataNuovaVersione);
        }
        _chiesto = false;
        if (Screen == ClientContext.SchermataLobby)
            cachedRoomList.Clear();
        if (Riconnessione is { Visible: true })
            return;
        Riconnessione = new Riconnesione(_room, _context.Log);
        RiconnessioneAperta?.Invoke(Riconnessione);
    }

    /// <summary>No table of this build's protocol is left to sit at: the player is told, and offered no reconnection.</summary>
    private void OnVersioneRifiutata()
    {
        _context.Log.Warning("versione di gioco non più servita: " + VersioneConnessione);
        VersioneSuperata = true;
        _chiesto = false;
        cachedRoomList.Clear();
        WaitCursor.Hide();
        // A match cannot go on without the service: the lobby, as it opens, tells the player.
        if (Screen == ClientContext.SchermataMatch)
            _context.OpenScreen(ClientContext.SchermataLobby);
        else
            AvvisaNuovaVersione();
    }

    private void AvvisaNuovaVersione() => _context.Messages.Show(MessaggioNuovaVersione, DurataNuovaVersione);

    /// <summary>The table's name always shows the current master: a new master writes its own and republishes.</summary>
    private void OnMasterClientSwitched(IRoomPlayer master)
    {
        if (!_room.IsMasterClient)
            return;
        var properties = new Dictionary<string, object>(_room.RoomProperties) { ["N"] = _context.PlayerData.DisplayName };
        // The password is the service's secret; members only ever see a marker of it.
        properties.Remove("P");
        _room.SetRoomProperties(properties);
    }

    private void OnRoomListUpdate(IReadOnlyList<RoomDescriptor> rooms)
    {
        foreach (var room in rooms)
            if (room.IsOpen && room.IsVisible && !room.RemovedFromList)
                cachedRoomList[room.Name] = room;
            else
                cachedRoomList.Remove(room.Name);
        RoomListChanged?.Invoke();
    }

    private void OnLobbySummaryUpdate(LobbySummary summary)
    {
        Riepilogo = summary;
        RoomListChanged?.Invoke();
    }
}
