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
    private readonly double _pause;
    private readonly Random _random;
    private double _readyAt = double.NegativeInfinity;
    private object? _waitingFor;

    public Bot(string name, Uri server, string titleId, MainThreadQueue queue, IClock clock, double pauseSeconds, int seed,
        HttpMessageHandler? backEndHandler = null, ComputerLevel level = ComputerLevel.Heuristic, SearchBudget? budget = null)
    {
        Name = name;
        Clock = clock;
        _pause = pauseSeconds;
        _random = new Random(seed);
        _brain = ComputerPlayerFactory.Create(level, _random, budget);
        Log = new BotLog(name);
        BackEnd = new VorlentaClient(server, titleId, queue, backEndHandler);
        // Nobody presses a reconnect button for a computer player: a lost table is rejoined on its own.
        Room = new RoomClient(server, queue, Log) { NickName = name, SessionTicket = () => BackEnd.SessionTicket, AutoRejoin = true };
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

    /// <summary>The ready-made phrases it sends now and then at the table.</summary>
    public BotChatter Chiacchiere => field ??= new BotChatter(this);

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
        Chiacchiere.Tick(screen);
        var pending = Pending(screen);
        if (pending is null)
        {
            _waitingFor = null;
            return;
        }
        if (!ReferenceEquals(pending, _waitingFor))
        {
            // A person looks at the screen for a moment before acting.
            _waitingFor = pending;
            _readyAt = Clock.Now + (_pause > 0 ? _pause * (0.6 + 0.8 * _random.NextDouble()) : 0);
        }
        // A searching player thinks on another thread during its pause, so the loop of every table goes on meanwhile.
        if (_brain is SearchingBrain searching && !searching.Ponder(screen))
            return;
        if (Clock.Now < _readyAt)
            return;
        Act(screen);
        _waitingFor = null;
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
        if (!Salotto.startButtonVisible || Salotto.countDownPanelVisible)
        {
            _waitingFor = null;
            return;
        }
        if (!ReferenceEquals(_waitingFor, Salotto))
        {
            _waitingFor = Salotto;
            _readyAt = Clock.Now + (_pause > 0 ? _pause * (0.6 + 0.8 * _random.NextDouble()) : 0);
        }
        if (Clock.Now < _readyAt)
            return;
        _waitingFor = null;
        Salotto.OnCLickStart();
        // The answer to the coin check comes later; the button must not be pressed twice meanwhile.
        _readyAt = Clock.Now + 1;
        _waitingFor = Salotto;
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

    private static object? Pending(MatchScreen screen)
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
                fine.OnClickEsci();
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
