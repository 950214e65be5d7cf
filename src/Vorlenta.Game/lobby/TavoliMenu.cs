using System.Globalization;
using Vorlenta.Game.Cards;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Lobby;

/// <summary>
/// The tables panel: the open tables of the chosen variant and level, fewest players first; creating a public,
/// private or practice table; the room information window; sitting down after a coin check and the password.
/// </summary>
public sealed class TavoliMenu
{
    public const string MessaggioGettoniInsufficienti = "Gettoni insufficienti";
    public const string TestoEntro = "Entro nel Tavolo ";
    public const string MessaggioPasswordErrata = "Password errata";
    public const string MessaggioTavoloNonDisponibile = "Tavolo non disponibile";

    /// <summary>The minimum bids a new public table may ask for where the variant lets the creator choose.</summary>
    public static readonly int[] ChiamateMinime = [61, 71, 81, 91];

    public const int ChiamataMinimaBase = 61;
    public const int ChiamataMinimaPrivata = 81;

    /// <summary>Computer players fill every seat but the person's at a practice table.</summary>
    public const int ComputerAllenamento = 4;

    private readonly LobbyManager _lobby;

    internal TavoliMenu(LobbyManager lobby) => _lobby = lobby;

    public bool Visible { get; private set; }

    public bool dropDownMenu { get; private set; }

    public bool inputPanel { get; private set; }

    public string inputPassword { get; set; } = "";

    public bool CreaButton { get; private set; }

    public bool EntraButton { get; private set; }

    public RoomDescriptor? TavoloPassword { get; private set; }

    public RoomDescriptor? stanza { get; private set; }

    public List<ServerInfo> listaTavoliServer { get; } = [];

    public List<RoomDescriptor> listaTavoli { get; } = [];

    public string passwordGenerale { get; private set; } = "";

    public int chiamataMinimaGenerale { get; private set; } = ChiamataMinimaBase;

    /// <summary>The table being created is a practice table: the computer players are asked for once it exists.</summary>
    public bool Allenamento { get; private set; }

    /// <summary>Only the variants whose creator chooses the minimum bid show the choice.</summary>
    public static bool ScegliChiamataMinima(VarianteGioco variante) =>
        variante is VarianteGioco.CataniaClassic or VarianteGioco.MonteEdition;

    internal void Show()
    {
        Visible = true;
        dropDownMenu = false;
        AggiornaListaTavoliView();
    }

    internal void Hide()
    {
        Visible = false;
        dropDownMenu = false;
        inputPanel = false;
    }

    /// <summary>
    /// The refresh: the rows of the chosen variant and level from the watched list, and the menus' counters from
    /// the lobby's summary (the service sends the rooms of the watched list only).
    /// </summary>
    public void AggiornaListaTavoliView()
    {
        var context = _lobby.Context;
        if (context.RequestedScreen != ClientContext.SchermataLobby)
            return;
        var variante = (int)context.BriscolaManager.Variante;
        var modalita = (int)context.BriscolaManager.Modalita;
        listaTavoli.Clear();
        foreach (var room in _lobby.Network.cachedRoomList.Values)
            if (room.Int("V") == variante && room.Int("M") == modalita)
                listaTavoli.Add(room);
        var online = new int[4];
        var aperti = new int[6];
        var tavoli = new int[6];
        foreach (var count in _lobby.Network.Riepilogo.Counts)
        {
            if (count.Variant is >= 0 and < 4)
                online[count.Variant] += count.Players;
            if (count.Variant == variante && count.Level is >= 0 and < 6)
            {
                tavoli[count.Level] += count.Tables;
                aperti[count.Level] += count.OpenTables;
            }
        }
        for (var v = 0; v < 4; v++)
            _lobby.lobbyMenu.Buttons[v].OnLine = online[v];
        for (var m = 0; m < 6; m++)
            _lobby.modalitaMenu.Buttons[m].OpenText =
                aperti[m].ToString(CultureInfo.InvariantCulture) + "/" + tavoli[m].ToString(CultureInfo.InvariantCulture);
        RepaintListaTAvoli();
    }

    public void RepaintListaTAvoli()
    {
        listaTavoli.Sort(SortByPlayers);
        EliminaListaServer();
        foreach (var room in listaTavoli)
        {
            var row = new ServerInfo(room);
            AggionaTavolo(room, row);
            listaTavoliServer.Add(row);
        }
    }

    public void EliminaListaServer() => listaTavoliServer.Clear();

    public static int SortByPlayers(RoomDescriptor a, RoomDescriptor b) => a.PlayerCount.CompareTo(b.PlayerCount);

    public static void AggionaTavolo(RoomDescriptor room, ServerInfo row)
    {
        row.nomeTavolo = room.Text("N");
        row.playersInRoom = room.PlayerCount;
        row.ChiamataMinima = room.Int("C", ChiamataMinimaBase);
        row.Password = room.Text("P");
    }

    public void OnClkickAddTavolo()
    {
        if (ScegliChiamataMinima(_lobby.Context.BriscolaManager.Variante))
            dropDownMenu = true;
        else
            OnClickCreaTavolo(ChiamataMinimaBase);
    }

    public void OnClickCreaTavolo(int chiamataMinima)
    {
        passwordGenerale = "";
        chiamataMinimaGenerale = chiamataMinima;
        Allenamento = false;
        dropDownMenu = false;
        VerificaGettoni();
    }

    public void OnClickCloseChiamataMinima() => dropDownMenu = false;

    public void OnClickTavoloPrivato()
    {
        inputPassword = "";
        EntraButton = false;
        CreaButton = true;
        inputPanel = true;
    }

    public void OnClickCreaTavoloPrivatoButton()
    {
        inputPanel = false;
        passwordGenerale = inputPassword;
        chiamataMinimaGenerale = ChiamataMinimaPrivata;
        Allenamento = false;
        VerificaGettoni();
    }

    /// <summary>
    /// One click to a full table: a private table nobody else can guess, which asks for four computer players as
    /// soon as it exists.
    /// </summary>
    public void OnClickAllenamento()
    {
        passwordGenerale = Guid.NewGuid().ToString("N");
        chiamataMinimaGenerale = ChiamataMinimaBase;
        Allenamento = true;
        dropDownMenu = false;
        inputPanel = false;
        VerificaGettoni();
    }

    /// <summary>The coin check before creating a table.</summary>
    public void VerificaGettoni() => ControllaGettoni(CreaTavolo);

    /// <summary>The coin check before sitting down: the back end's balance must cover the level's bail; a failed read counts as too little.</summary>
    private void ControllaGettoni(Action copre)
    {
        var context = _lobby.Context;
        _lobby.waitCursor.ShowPanel("");
        context.BackEnd.GetVirtualCurrency(saldo =>
        {
            _lobby.waitCursor.Hide();
            if (saldo < BriscolaFunction.getCauzioneModalita(context.BriscolaManager.Modalita))
                GettoniInsufficenti();
            else
                copre();
        }, error =>
        {
            context.Log.Warning("saldo non letto: " + error);
            GettoniInsufficenti();
        });
    }

    public void GettoniInsufficenti()
    {
        _lobby.waitCursor.Hide();
        Allenamento = false;
        _lobby.Context.Messages.Show(MessaggioGettoniInsufficienti, 1);
    }

    private void CreaTavolo()
    {
        var context = _lobby.Context;
        var nome = context.PlayerData.DisplayName;
        var properties = new Dictionary<string, WireValue>
        {
            ["N"] = WireValue.Of(nome),
            ["V"] = WireValue.Of((int)context.BriscolaManager.Variante),
            ["M"] = WireValue.Of((int)context.BriscolaManager.Modalita),
            ["P"] = WireValue.Of(passwordGenerale),
            ["C"] = WireValue.Of(chiamataMinimaGenerale),
        };
        for (var i = 0; i < 5; i++)
        {
            var index = i.ToString(CultureInfo.InvariantCulture);
            properties["G" + index] = WireValue.Of(i == 0 ? nome : RoomProperties.InAttesa);
            properties["PF" + index] = WireValue.Of(i == 0 ? context.PlayerData.BackEndId : RoomProperties.InAttesa);
            properties["A" + index] = WireValue.Of(i == 0 ? context.PlayerData.NameAvatar : "A-Avatar");
        }
        var options = new RoomCreateOptions
        {
            MaxPlayers = 5,
            IsOpen = true,
            IsVisible = true,
            PlayerTtlMs = 60000,
            CleanupCacheOnLeave = false,
            PublishUserId = true,
            LobbyKeys = RoomProperties.LobbyKeys,
            Properties = properties,
        };
        _lobby.roomManager.ClearList();
        _lobby.roomManager.Password = passwordGenerale;
        _lobby.roomManager.ComputerDaChiedere = Allenamento ? ComputerAllenamento : 0;
        // Practice is against the stronger players; a server that cannot afford their search seats the heuristic ones.
        if (Allenamento)
            _lobby.roomManager.LivelloComputer = ComputerLevel.Searching;
        _lobby.waitCursor.ShowPanel("");
        _lobby.Room.CreateRoom(options, context.PlayerData.CreaCustomProperty());
    }

    public void OnClickInfo(RoomDescriptor room) =>
        _lobby.Avvisi.Add(new SelectRoomManager(room, name => _lobby.Network.cachedRoomList.GetValueOrDefault(name), _lobby.Context));

    /// <summary>Sitting down: the coin check, then the password for a private table.</summary>
    public void OnClickEntra(RoomDescriptor room)
    {
        if (room.PlayerCount >= 5)
            return;
        stanza = room;
        ControllaGettoni(() =>
        {
            if (room.Text("P").Length > 0)
                ShowPasswordPanel(room);
            else
                EntraNellaStanza(room.Name, "");
        });
    }

    public void ShowPasswordPanel(RoomDescriptor room)
    {
        inputPassword = "";
        CreaButton = false;
        EntraButton = true;
        TavoloPassword = room;
        inputPanel = true;
    }

    /// <summary>The service compares the typed password exactly; a wrong one comes back as a refused join.</summary>
    public void OnClickEntraButton()
    {
        inputPanel = false;
        if (TavoloPassword is { } room)
            EntraNellaStanza(room.Name, inputPassword);
    }

    public void EntraNellaStanza(string nomeTavolo, string password = "")
    {
        _lobby.roomManager.ClearList();
        _lobby.roomManager.Password = password;
        _lobby.roomManager.ComputerDaChiedere = 0;
        _lobby.waitCursor.ShowPanel(TestoEntro + nomeTavolo);
        _lobby.Room.JoinRoom(nomeTavolo, password, _lobby.Context.PlayerData.CreaCustomProperty());
    }

    public void OnCloseInputPanel() => inputPanel = false;

    public void OnClickBackButton() => _lobby.SetActive(false, true, false, false);
}
