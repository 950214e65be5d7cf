using System.Globalization;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Lobby;

/// <summary>
/// The waiting room: the players at the table, their ready flags after a coin check, the master's start, the
/// 3-2-1-0 countdown on every client, and the match screen opened once all five are present and active.
/// </summary>
public sealed class RoomManager
{
    public const string MessaggioGettoniInsufficienti = "Gettoni insufficienti";
    public const string TitoloUscita = "Lascia il tavolo";
    public const string TestoUscitaPadrone = "Sei il padrone del tavolo:\nvuoi davvero lasciarlo?";

    private readonly ClientContext _context;
    private readonly IRoomConnection _room;
    private ScheduledRoutine? _countdown;
    private ScheduledRoutine? _attesaComputer;
    private int _computerAttesi;

    public RoomManager(ClientContext context, IRoomConnection room)
    {
        _context = context;
        _room = room;
    }

    public bool Visible { get; private set; }

    /// <summary>The local player is the table's master: its button starts the match instead of marking ready.</summary>
    public bool IsMaster => _room.IsMasterClient;

    public List<roomPlayer> Righe { get; } = new(5);

    /// <summary>The master's start button or everyone else's ready button.</summary>
    public bool startButtonVisible { get; private set; }

    public bool countDownPanelVisible { get; private set; }

    public string countdownText { get; private set; } = "";

    /// <summary>The notice shown to a player the master expelled.</summary>
    public bool EspulsoVisible { get; private set; }

    /// <summary>The password typed to create or enter this table; computer players need it to sit down.</summary>
    public string Password { get; set; } = "";

    /// <summary>Computer players to ask for as soon as the table is ours (a practice table).</summary>
    public int ComputerDaChiedere { get; set; }

    /// <summary>How strong the computer players asked for are; the stronger by default.</summary>
    public ComputerLevel LivelloComputer { get; set; } = ComputerLevel.Searching;

    /// <summary>The master may fill the empty seats with computer players, once at a time.</summary>
    public bool computerButtonVisible => Visible && _room.IsMasterClient && _room.PlayerCount < 5 && _computerAttesi == 0;

    /// <summary>How long the master waits for asked-for computer players before it may ask again.</summary>
    public const double AttesaComputer = 20;

    /// <summary>The player left the table from the waiting room (back, coin check): the lobby shows the tables.</summary>
    public event Action? Uscito;

    /// <summary>The master expelled the local player.</summary>
    public event Action? Espulso;

    public void Show()
    {
        if (Visible)
            return;
        Visible = true;
        _context.PlayerData.Espluso = false;
        EspulsoVisible = false;
        _room.EventReceived += OnEventSalotto;
        _room.PlayerEntered += OnPlayerChanged;
        _room.PlayerLeft += OnPlayerChanged;
        _room.PlayerPropertiesChanged += OnPropertiesChanged;
        _room.CallFailed += OnCallFailed;
        UpdateLista();
        if (ComputerDaChiedere > 0 && _room.IsMasterClient)
        {
            var count = Math.Min(ComputerDaChiedere, 5 - _room.PlayerCount);
            ComputerDaChiedere = 0;
            if (count > 0)
                ChiediComputer(count);
        }
    }

    public void Hide()
    {
        if (!Visible)
            return;
        Visible = false;
        _room.EventReceived -= OnEventSalotto;
        _room.PlayerEntered -= OnPlayerChanged;
        _room.PlayerLeft -= OnPlayerChanged;
        _room.PlayerPropertiesChanged -= OnPropertiesChanged;
        _room.CallFailed -= OnCallFailed;
        StopAttesaComputer();
    }

    public void ClearList() => Righe.Clear();

    internal void NascondiCountDown() => countDownPanelVisible = false;

    /// <summary>The level buttons beside the computer-player button.</summary>
    public void OnClickLivelloComputer(ComputerLevel livello)
    {
        if (Enum.IsDefined(livello))
            LivelloComputer = livello;
    }

    /// <summary>The master's button: one computer player of the chosen level per empty seat.</summary>
    public void OnClickComputer()
    {
        if (computerButtonVisible)
            ChiediComputer(5 - _room.PlayerCount);
    }

    private void ChiediComputer(int count)
    {
        _computerAttesi = _room.PlayerCount + count;
        _context.Log.Info($"chiedo {count} giocatori computer ({LivelloComputer})");
        _room.SeatBots(count, Password, LivelloComputer);
        _context.Scheduler.Stop(_attesaComputer);
        _attesaComputer = _context.Scheduler.After(AttesaComputer, StopAttesaComputer);
    }

    private void StopAttesaComputer()
    {
        _context.Scheduler.Stop(_attesaComputer);
        _attesaComputer = null;
        _computerAttesi = 0;
    }

    /// <summary>The server refused the computer players (a bound, no free seat): the master reads why.</summary>
    private void OnCallFailed(int code, string message)
    {
        if (_computerAttesi == 0)
            return;
        StopAttesaComputer();
        _context.Messages.Show(message, DurataRifiutoComputer);
    }

    public const double DurataRifiutoComputer = 3;

    /// <summary>Rebuilds the rows; the master also rewrites the seat keys and publishes the room's properties.</summary>
    public void UpdateLista()
    {
        if (!Visible)
            return;
        var players = _room.Players;
        Righe.RemoveAll(r => players.All(p => p.ActorNumber != r.ActorId));
        var seats = new Dictionary<string, object>();
        for (var i = 0; i < players.Count; i++)
        {
            var player = players[i];
            var row = Righe.Find(r => r.ActorId == player.ActorNumber);
            if (row is null)
                Righe.Add(row = new roomPlayer(_room, player));
            row.Inattivo = player.IsInactive;
            var index = i.ToString(CultureInfo.InvariantCulture);
            seats["G" + index] = player.NickName;
            seats["PF" + index] = row.BackEndId;
            seats["A" + index] = row.Avatar;
        }
        if (_room.IsMasterClient)
            _room.SetRoomProperties(seats);
        if (_computerAttesi > 0 && players.Count >= _computerAttesi)
            StopAttesaComputer();
        Update();
    }

    /// <summary>The players other than the master who are ready; rows of those who are not are dimmed.</summary>
    public int ContaGiocatori()
    {
        var ready = 0;
        foreach (var player in _room.Players)
        {
            var isReady = player.Properties.TryGetValue("R", out var r) && r is true;
            var row = Righe.Find(x => x.ActorId == player.ActorNumber);
            if (row is not null)
            {
                row.Master = player.IsMasterClient;
                row.Pronto = isReady;
            }
            if (player.IsMasterClient)
            {
                row?.Opacizza(false);
                continue;
            }
            row?.Opacizza(!isReady);
            if (isReady)
                ready++;
        }
        return ready;
    }

    /// <summary>Once a frame (and on every change): which of the two buttons shows.</summary>
    public void Update()
    {
        var shown = _room.IsMasterClient ? ContaGiocatori() >= 4 : !LocalReady();
        if (!_room.IsMasterClient)
            ContaGiocatori();
        if (shown && !startButtonVisible)
            _context.PlaySound(SoundClip.MenuButton);
        startButtonVisible = shown;
    }

    public void OnCLickStart()
    {
        if (startButtonVisible)
            VerificaGettoni();
    }

    /// <summary>The bail must be covered by the back end's balance; a failed read counts as too little.</summary>
    public void VerificaGettoni()
    {
        var cauzione = BriscolaFunction.getCauzioneModalita(_context.BriscolaManager.Modalita);
        _context.BackEnd.GetVirtualCurrency(balance =>
        {
            if (balance < cauzione)
            {
                GettoniInsufficenti();
                return;
            }
            if (_room.IsMasterClient)
                MasterIniziaCountDown();
            else
                _room.SetLocalPlayerProperties(new Dictionary<string, object> { ["R"] = true });
        }, error =>
        {
            _context.Log.Warning("saldo non letto: " + error);
            GettoniInsufficenti();
        });
    }

    public void GettoniInsufficenti()
    {
        _context.Messages.Show(MessaggioGettoniInsufficienti, 1);
        OnClickBackButton();
    }

    /// <summary>
    /// The waiting room's ways out ("Lascia il tavolo", the header's "‹ Menu", Esc): the player leaves the table by the
    /// back button's path, then <paramref name="poi"/> runs. The master, whose table it is, is asked first: the
    /// question comes back for the screen to show, and nothing happens unless it is confirmed.
    /// </summary>
    public YesNoManager? OnClickEsci(Action? poi = null)
    {
        void Esci()
        {
            OnClickBackButton();
            poi?.Invoke();
        }
        if (!_room.IsMasterClient || _room.PlayerCount <= 1)
        {
            Esci();
            return null;
        }
        var domanda = new YesNoManager();
        domanda.Conferma += Esci;
        domanda.Show(TitoloUscita, TestoUscitaPadrone);
        return domanda;
    }

    public void OnClickBackButton()
    {
        Hide();
        _room.LeaveRoom();
        Uscito?.Invoke();
    }

    public void MasterIniziaCountDown()
    {
        StartCountDown();
        _room.RaiseEvent((byte)MatchEvent.StartCountDown, null, ReceiverGroup.Others, EventCaching.DoNotCache);
    }

    public void EspelliGiocatore(int[]? actors)
    {
        if (actors is not { Length: > 0 } || actors[0] != _room.LocalActorNumber)
            return;
        _context.PlayerData.Espluso = true;
        EspulsoVisible = true;
        Hide();
        _room.LeaveRoom();
        Espulso?.Invoke();
    }

    private void OnEventSalotto(RoomEvent e)
    {
        switch ((MatchEvent)e.Code)
        {
            // Only the table's master may expel; the service stamps the sender, so a forged kick is ignored here too.
            case MatchEvent.Espelli when _room.Players.Any(p => p.ActorNumber == e.SenderActor && p.IsMasterClient):
                EspelliGiocatore(e.Ints);
                break;
            // The table's server opens the match when the countdown is over, all five present and ready.
            case MatchEvent.LoadMatch when e.FromServer:
                ApriPartita();
                break;
            case MatchEvent.StartCountDown:
                StartCountDown();
                break;
        }
    }

    private void ApriPartita()
    {
        if (_context.MatchScreen is not null)
            return;
        Hide();
        _context.OpenMatchScreen();
        _context.OpenScreen(ClientContext.SchermataMatch);
    }

    private void StartCountDown()
    {
        _context.Scheduler.Stop(_countdown);
        _countdown = _context.Scheduler.Start(CountDown());
    }

    /// <summary>"3", "2", "1", "0" a second each; it cannot be cancelled: the table's server then decides whether the match opens.</summary>
    private IEnumerable<double> CountDown()
    {
        countDownPanelVisible = true;
        for (var counter = 3; counter >= 0; counter--)
        {
            countdownText = counter.ToString(CultureInfo.InvariantCulture);
            yield return 1;
        }
        yield return Scheduler.Frame;
        countDownPanelVisible = false;
    }

    private bool LocalReady() =>
        _room.Players.FirstOrDefault(p => p.ActorNumber == _room.LocalActorNumber) is { } local
        && local.Properties.TryGetValue("R", out var r) && r is true;

    private void OnPlayerChanged(IRoomPlayer player) => UpdateLista();

    private void OnPropertiesChanged(IRoomPlayer player) => Update();
}
