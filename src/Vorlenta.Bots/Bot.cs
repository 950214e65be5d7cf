using Vorlenta.Connect;
using Vorlenta.Connect.Rooms;
using Vorlenta.Game;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Match;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol;
using Vorlenta.Protocol.Rooms;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots;

/// <summary>
/// A headless player on the real services: it signs in with its own device identifier, sits at a table and
/// plays through the same client a person's program uses, after a short pause or at once.
/// </summary>
/// <summary>A finished match as one bot saw it: its result, the coins it won or lost, the fee, the match's fingerprint and dealer.</summary>
public sealed record MatchOutcome(bool Won, int Amount, int Fee, ulong Fingerprint, int Dealer)
{
    public int Change => (Won ? Amount : -Amount) - Fee;
}

public sealed class Bot : IAsyncDisposable
{
    private readonly IComputerPlayer _brain;
    private readonly Pace _pace;
    private bool _frasiChieste;

    public Bot(string name, Uri server, string titleId, MainThreadQueue queue, IClock clock, double pauseSeconds, int seed,
        HttpMessageHandler? backEndHandler = null, ComputerLevel level = ComputerLevel.Heuristic, SearchBudget? budget = null)
        : this(name, [server], titleId, queue, clock, pauseSeconds, seed, backEndHandler, level, budget)
    {
    }

    /// <param name="servers">Every address of the service, back end and rooms alike; the bot starts at the first.</param>
    public Bot(string name, IReadOnlyList<Uri> servers, string titleId, MainThreadQueue queue, IClock clock, double pauseSeconds, int seed,
        HttpMessageHandler? backEndHandler = null, ComputerLevel level = ComputerLevel.Heuristic, SearchBudget? budget = null)
    {
        Name = name;
        Clock = clock;
        var random = new Random(seed);
        _pace = new Pace(clock, pauseSeconds, random);
        _brain = ComputerPlayerFactory.Create(level, random, budget);
        Log = new BotLog(name);
        BackEnd = new VorlentaClient(servers, titleId, queue, backEndHandler);
        // Nobody presses a reconnect button for a computer player: a lost table is rejoined on its own.
        Room = new RoomClient(servers, queue, Log) { NickName = name, SessionTicket = () => BackEnd.SessionTicket, AutoRejoin = true };
        Scheduler = new Scheduler(clock);
        Context = new ClientContext(new ClientServices(Room, clock, Scheduler, new SystemRandom(seed), new SilentSound(), new NoAdvertising(), Log,
            new MatchBackEnd(BackEnd)));
        Context.PlayerData.DisplayName = name;
        Context.PlayerData.NameAvatar = "A-Avatar";
        Salotto = new RoomManager(Context, Room);
        Room.JoinedRoom += () =>
        {
            // The table's variant and stake level come with it.
            if (Room.RoomProperties.TryGetValue("V", out var v) && v is int variante)
                Context.BriscolaManager.Variante = (VarianteGioco)variante;
            if (Room.RoomProperties.TryGetValue("M", out var m) && m is int modalita)
                Context.BriscolaManager.Modalita = (ModalitaGioco)modalita;
            Salotto.Show();
        };
        Context.ScreenRequested += screen =>
        {
            // Leaving the match screen for the lobby keeps the table; for the main menu the table was left.
            if (screen == ClientContext.SchermataMatch)
                return;
            Context.CloseMatchScreen();
            if (screen == ClientContext.SchermataLobby)
                Avvisi.AddRange(LobbyManager.AvvisiDellaPartita(Context));
            if (screen == ClientContext.SchermataLobby && Room.CurrentRoom is not null)
                Salotto.Show();
        };
    }

    /// <summary>The lobby's notices of the last match (abandonment win, lifebuoy refund, time-out), closed once they allow it.</summary>
    public List<IOverlay> Avvisi { get; } = [];

    /// <summary>The ready-made phrases it sends now and then at the table; its own draws, so the chat never moves the brain's decisions.</summary>
    public BotChatter Chiacchiere => field ??= new BotChatter(Clock, new Random());

    /// <summary>The bot's waiting room at its table.</summary>
    public RoomManager Salotto { get; }

    public string Name { get; }

    public IClock Clock { get; }

    public BotLog Log { get; }

    public VorlentaClient BackEnd { get; }

    public RoomClient Room { get; }

    public Scheduler Scheduler { get; }

    public ClientContext Context { get; }

    public bool SignedIn { get; private set; }

    /// <summary>How many more matches the bot continues into; it leaves the table when this runs out.</summary>
    public int MatchesLeft { get; set; } = int.MaxValue;

    public List<string> Results { get; } = [];

    /// <summary>A table to join once connected, for a bot the server seats at someone else's table.</summary>
    public (string Room, string Password)? Invito { get; set; }

    /// <summary>Each finished match as this bot's screen showed it.</summary>
    public List<MatchOutcome> Outcomes { get; } = [];

    /// <summary>Every finished match with what the bots command prints of it.</summary>
    public List<MatchReport> Reports { get; } = [];

    /// <summary>
    /// A computer player the server seats is not signed in over the wire: the server hands it an account of its own
    /// pool with a session already issued, and it connects with that.
    /// </summary>
    public void SignInAs(SignedInAccount account)
    {
        BackEnd.SessionTicket = account.Ticket;
        Context.PlayerData.BackEndId = account.PlayerId;
        Context.PlayerData.Gettoni = account.Coins;
        Context.PlayerData.NameAvatar = account.Avatar;
        Context.PlayerData.Iniziate = account.Iniziate;
        Context.PlayerData.Vittorie = account.Vittorie;
        SignedIn = true;
        // It was seated for one table: once it leaves it, or cannot reach it, it is done.
        Room.LeftRoom += () => Gone = true;
        Room.JoinRoomFailed += (_, _) => Gone = true;
        Room.Disconnected += _ => Gone = true;
        Room.Connect();
    }

    /// <summary>A computer player seated for one table that has left it for good.</summary>
    public bool Gone { get; private set; }

    public void SignIn(string deviceId, Action<string> failed)
    {
        BackEnd.LoginWithCustomId(deviceId, true, new InfoRequest { GetUserVirtualCurrency = true, GetPlayerProfile = true, ShowDisplayName = true },
            login =>
            {
                Context.PlayerData.BackEndId = login.PlayerId;
                Context.PlayerData.Gettoni = login.InfoResultPayload?.UserVirtualCurrency?.GetValueOrDefault(Wire.VirtualCurrency) ?? 0;
                BackEnd.UpdateUserTitleDisplayName(Name, _ =>
                {
                    SignedIn = true;
                    Room.Connect();
                }, e => failed(e.Message));
            }, e => failed(e.Message));
    }

    /// <summary>Advances the bot's timers and takes at most one decision.</summary>
    public void Tick()
    {
        Scheduler.Advance();
        ChiudiAvvisi();
        if (Context.MatchScreen is not { } screen)
        {
            TickSalotto();
            return;
        }
        CaricaFrasi();
        Chiacchiere.Tick(screen);
        var pending = Pending(screen);
        var ready = _pace.Ready(pending);
        // A searching player thinks on another thread during its pause, so the loop of every table goes on meanwhile;
        // its search ends when the pause does. Without pauses it thinks for its budget and the table waits.
        var left = _pace.ReadyAt > Clock.Now ? TimeSpan.FromSeconds(_pace.ReadyAt - Clock.Now) : (TimeSpan?)null;
        if (pending is not null && _brain is SearchingBrain searching && !searching.Ponder(screen, left))
            return;
        if (!ready)
            return;
        Act(screen);
        _pace.Acted();
    }

    /// <summary>In the waiting room: mark ready, or as the master start the countdown, once the button shows.</summary>
    private void TickSalotto()
    {
        if (Invito is { } invito && Room.IsConnected && Room.CurrentRoom is null)
        {
            Invito = null;
            Room.JoinRoom(invito.Room, invito.Password, PlayerProperties());
            return;
        }
        if (!Salotto.Visible)
            return;
        Salotto.Update();
        if (!_pace.Ready(Salotto.startButtonVisible && !Salotto.countDownPanelVisible ? Salotto : null))
            return;
        Salotto.OnCLickStart();
        // The answer to the coin check comes later; the button must not be pressed twice meanwhile.
        _pace.Hold(Salotto, 1);
    }

    /// <summary>The chat's phrases come with the title data, asked for once the bot has signed in.</summary>
    private void CaricaFrasi()
    {
        if (_frasiChieste || !SignedIn)
            return;
        _frasiChieste = true;
        BackEnd.GetTitleData(["Dizionario"], r =>
        {
            if (!r.Data.TryGetValue("Dizionario", out var frasi))
                return;
            Context.PlayerData.DizionarioString = frasi;
            Context.MatchScreen?.Chat.FillDizionario();
        }, e => Log.Warning("frasi della chat non lette: " + e.Message));
    }

    private void ChiudiAvvisi()
    {
        foreach (var avviso in Avvisi)
            switch (avviso)
            {
                case Abbandono { chiudiButton: true } abbandono:
                    abbandono.OnClickChiudi();
                    break;
                case SalvagenteDialog { closeButton: true } rimborso:
                    rimborso.OnCloseButton();
                    break;
                case TimeOutManager tempo:
                    tempo.OnClickClose();
                    break;
            }
        Avvisi.RemoveAll(a => a.Removed);
    }

    /// <summary>The player properties a table shows of this bot.</summary>
    public Dictionary<string, object> PlayerProperties() => Context.PlayerData.CreaCustomProperty();

    public async ValueTask DisposeAsync()
    {
        await Room.DisposeAsync();
        BackEnd.Dispose();
    }

    /// <summary>What the screen asks of the player now, if anything: each new thing gets a pause of its own.</summary>
    internal static object? Pending(MatchScreen screen)
    {
        var fine = screen.FinePartita;
        // A lifebuoy asked by the table is accepted.
        if (screen.SalvagenteManager.conferma is { Visible: true, Rifiutato: false } salvagente)
            return salvagente;
        if (screen.AstaPanel is { IsOpen: true } asta)
            return asta;
        if (screen.AstaChiamaDuePanel is { IsOpen: true } due)
            return due;
        if (screen.PaloPanel is { IsOpen: true } palo)
            return palo;
        if (screen.MontePanel is { IsOpen: true } monte)
            return monte;
        if (screen.CompagnoPanel is { IsOpen: true } compagno)
            return compagno;
        if (screen.PrendiManager.prendiButtonClickable)
            return screen.PrendiManager;
        var local = screen.ListPlayer.localPlayer;
        if (local.IsMyturn && local.MyCards.Any(c => c.Clickable))
            return local;
        if (fine.Popup is { ChiudiVisible: true } popup)
            return popup;
        if (fine.Visible && fine.ButtonsVisible)
            return fine;
        return null;
    }

    private void Act(MatchScreen screen)
    {
        var fine = screen.FinePartita;
        if (screen.SalvagenteManager.conferma is { Visible: true, Rifiutato: false } salvagente)
        {
            salvagente.OnClickAccetto();
            return;
        }
        if (ComputerTurn.TryAct(_brain, screen))
            return;
        if (fine.Popup is { ChiudiVisible: true } popup)
        {
            Outcomes.Add(new MatchOutcome(fine.HaiVinto, fine.GettoniVinti * fine.MoltiplicatorePosta,
                Vorlenta.Game.Cards.BriscolaFunction.GetDiritto(Context.BriscolaManager.Modalita), MatchStateHash.Compute(Context),
                screen.DealerManager.CurrentDealer?.IdPlayer ?? -1));
            Reports.Add(MatchReport.Of(screen, Context, Name, Outcomes[^1]));
            Results.Add(Describe(screen));
            Log.Info(Results[^1]);
            popup.OnClickChiudi();
        }
        else if (fine.Visible && fine.ButtonsVisible)
        {
            if (MatchesLeft-- > 1)
                fine.OnClickContinua();
            else
            {
                Chiacchiere.Saluta(screen);
                fine.OnClickEsci();
            }
        }
    }

    private string Describe(MatchScreen screen)
    {
        var match = screen.Context.MatchManager;
        var fine = screen.FinePartita;
        var players = screen.ListPlayer.Players;
        var caller = match.IdChiamante >= 0 ? players[match.IdChiamante].RoomPlayer.NickName : "-";
        var partner = players.FirstOrDefault(p => p.TipoGiocatore == TipoGiocatore.Compagno)?.RoomPlayer.NickName ?? "-";
        var amount = fine.GettoniVinti * fine.MoltiplicatorePosta;
        var rango = Context.BriscolaManager.Variante == VarianteGioco.ChiamaDue && Context.BriscolaManager.IndiceCartaChiamaDue >= 0
            ? $" ({(CardChiamaDue)Context.BriscolaManager.IndiceCartaChiamaDue})"
            : "";
        return $"{Name}: contratto {match.ChiamataAttuale}{rango}, chiamante {caller}, compagno {partner}, " +
               $"punti {fine.TotaleCompagni}-{fine.TotaleAvversari}, {(fine.HaiVinto ? "+" : "-")}{amount} gettoni, saldo {Context.PlayerData.Gettoni}";
    }

    private sealed class SilentSound : ISoundEffects
    {
        public void Play(SoundClip clip, float volume)
        {
        }

        public double Length(SoundClip clip) => 1;
    }
}
