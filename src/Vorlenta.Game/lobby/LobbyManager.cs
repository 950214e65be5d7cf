using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Game.Lobby;

/// <summary>
/// The lobby screen: the variant menu, the modes menu, the tables panel and the waiting room, one at a time; the
/// connection to the room service as it opens, and the notices the last match left.
/// </summary>
public sealed class LobbyManager : IDisposable
{
    private bool _open;

    public LobbyManager(ClientContext context, BriscolaNetwork network)
    {
        Context = context;
        Network = network;
        Room = network.Room;
        lobbyMenu = new LobbyMenu(this);
        modalitaMenu = new ModalitaMenu(this);
        tavoliMenu = new TavoliMenu(this);
        roomManager = new RoomManager(context, Room);
    }

    public ClientContext Context { get; }

    public BriscolaNetwork Network { get; }

    public IRoomConnection Room { get; }

    public LobbyMenu lobbyMenu { get; }

    public ModalitaMenu modalitaMenu { get; }

    public TavoliMenu tavoliMenu { get; }

    public RoomManager roomManager { get; }

    public List<roomPlayer> listPlayerInRoom => roomManager.Righe;

    public bool lobbyPanel { get; private set; }

    public bool modalitaPanel { get; private set; }

    public bool tavoliPanel { get; private set; }

    public bool roomPanel { get; private set; }

    /// <summary>The header shows the chosen variant on the modes menu, and the variant and level further on.</summary>
    public bool varianteImage => modalitaPanel || tavoliPanel || roomPanel;

    public bool modalitaImage => tavoliPanel || roomPanel;

    /// <summary>The screen's one wait indicator, shared with the connection controller.</summary>
    public WaitCursor waitCursor => Network.WaitCursor;

    /// <summary>Notices and windows over the screen, back to front.</summary>
    public List<IOverlay> Avvisi { get; } = [];

    public void Open()
    {
        if (_open)
            return;
        _open = true;
        Network.Lobby = this;
        Network.Salotto = roomManager;
        Network.RoomListChanged += OnRoomListChanged;
        roomManager.Uscito += OnUscito;
        roomManager.Espulso += OnEspulso;
        if (Room.CurrentRoom is not null && !Network.Uscendo)
            SetActive(false, false, false, true);
        else
            SetActive(true, false, false, false);
        Network.Connetti();
        Avvisi.AddRange(AvvisiDellaPartita(Context));
    }

    /// <summary>What the last match left to show, in this order: the lifebuoy's refund, the victory by abandonment, the time-out.</summary>
    public static List<IOverlay> AvvisiDellaPartita(ClientContext context)
    {
        var avvisi = new List<IOverlay>();
        if (context.PlayerData.Salvagente)
            avvisi.Add(new SalvagenteDialog(context));
        if (context.AbbandonoManager.HaAbbandonato)
            avvisi.Add(new Abbandono(context));
        if (context.PlayerData.TimeOut)
            avvisi.Add(new TimeOutManager(context));
        return avvisi;
    }

    /// <summary>Shows each panel whose flag is set and hides the others.</summary>
    public void SetActive(bool bLobby, bool bModalita, bool bTavoli, bool bRoom)
    {
        lobbyPanel = bLobby;
        modalitaPanel = bModalita;
        tavoliPanel = bTavoli;
        roomPanel = bRoom;
        // The service sends the tables list only to its panel, and the counters only to the menus.
        if (bTavoli)
            Network.GuardaTavoli();
        else if (bLobby || bModalita)
            Network.GuardaMenu();
        if (bTavoli)
            tavoliMenu.Show();
        else
            tavoliMenu.Hide();
        if (bRoom)
            roomManager.Show();
        else
            roomManager.Hide();
    }

    /// <summary>Once a frame: the waiting room's buttons and the windows over the screen.</summary>
    public void Update()
    {
        waitCursor.Update();
        if (roomPanel)
            roomManager.Update();
        Avvisi.RemoveAll(a => a.Removed);
        foreach (var window in Avvisi.OfType<SelectRoomManager>())
            window.Update();
    }

    public void NonDesiderato() => Avvisi.Add(new Indesiderato(Context));

    /// <summary>The screen's reconnect button: back into the lobby's list of tables.</summary>
    public void onclickRiconnessione() => Network.Connetti();

    /// <summary>
    /// The header's back button and Esc: the main menu; from the waiting room by leaving the table first, which the
    /// table's master is asked to confirm (the question comes back for the screen to show).
    /// </summary>
    public YesNoManager? OnClickBackVariante()
    {
        void Menu() => Context.OpenScreen(ClientContext.SchermataMainMenu);
        if (roomPanel && Room.CurrentRoom is not null)
            return roomManager.OnClickEsci(Menu);
        Menu();
        return null;
    }

    /// <summary>A join or create that failed: back to the tables with the list redrawn; a wrong password says so.</summary>
    internal void OnJoinFailed(int code)
    {
        SetActive(false, false, true, false);
        roomManager.NascondiCountDown();
        waitCursor.Hide();
        if (code == RoomErrorCodes.WrongPassword)
            Context.Messages.Show(TavoliMenu.MessaggioPasswordErrata, 1.5);
    }

    /// <summary>The client entered a table: the waiting room alone.</summary>
    internal void OnJoinedRoom() => SetActive(false, false, false, true);

    private void OnRoomListChanged() => tavoliMenu.AggiornaListaTavoliView();

    private void OnUscito() => SetActive(false, false, true, false);

    private void OnEspulso()
    {
        SetActive(true, false, false, false);
        NonDesiderato();
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        roomManager.Hide();
        roomManager.Uscito -= OnUscito;
        roomManager.Espulso -= OnEspulso;
        Network.RoomListChanged -= OnRoomListChanged;
        if (ReferenceEquals(Network.Lobby, this))
        {
            Network.Lobby = null;
            Network.EsciDallaLobby();
        }
        if (ReferenceEquals(Network.Salotto, roomManager))
            Network.Salotto = null;
        waitCursor.Hide();
    }
}
