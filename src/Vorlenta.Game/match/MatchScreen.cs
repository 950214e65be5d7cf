using Vorlenta.Game.Cards;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Match;

/// <summary>
/// The match screen's controllers, created when the screen opens and ended with it. The match-wide state lives
/// in <see cref="MatchManager"/> on the client context.
/// </summary>
public sealed class MatchScreen : IDisposable
{
    internal MatchScreen(ClientContext context)
    {
        Context = context;
        Mazzo = new Mazzo(this);
        ListPlayer = new ListPlayer(this);
        DealerManager = new DealerManager(this);
        MyCardManager = new MyCardManager(this);
        Mano = new Mano(this);
        PrendiManager = new PrendiManager(this);
        ProntiManager = new ProntiManager(this);
        EventManager = new BriscolaEventManager(this);
        FinePartita = new FinePartitaManager(this);
        Network = new MatchNetwork(this, context.Room);
        SalvagenteButton = new SalvagenteButton(this);
        SalvagenteManager = new SalvagenteManager(this);
        Chat = new Chat.ChatManager(this);
    }

    public ClientContext Context { get; }

    public Mazzo Mazzo { get; }

    public ListPlayer ListPlayer { get; }

    public DealerManager DealerManager { get; }

    public MyCardManager MyCardManager { get; }

    public Mano Mano { get; }

    public PrendiManager PrendiManager { get; }

    public ProntiManager ProntiManager { get; }

    public BriscolaEventManager EventManager { get; }

    public FinePartitaManager FinePartita { get; }

    /// <summary>The reactions to players leaving and returning.</summary>
    public MatchNetwork Network { get; }

    /// <summary>The lifebuoy button and its two uses per opening of the screen.</summary>
    public SalvagenteButton SalvagenteButton { get; }

    /// <summary>The lifebuoy requests, answers and their count.</summary>
    public SalvagenteManager SalvagenteManager { get; }

    public Chat.ChatManager Chat { get; }

    /// <summary>The bidding panel, while the local player bids.</summary>
    public Chiamata? AstaPanel { get; internal set; }

    /// <summary>The partner call, while the local player calls.</summary>
    public ChiamaCompagno? CompagnoPanel { get; internal set; }

    /// <summary>The chiama-due bidding panel, while the local player bids.</summary>
    public ChiamataChiamaDue? AstaChiamaDuePanel { get; internal set; }

    /// <summary>The chiama-due suit choice, while the local player is the caller choosing it.</summary>
    public SelezionaPaloChiamaDueManager? PaloPanel { get; internal set; }

    /// <summary>The Monte caller's suit, exchange and partner panel.</summary>
    public MonteManager? MontePanel { get; internal set; }

    public string BlinkText { get; internal set; } = "";

    public bool BlinkVisible { get; internal set; }

    public bool WaitCursorVisible { get; internal set; } = true;

    /// <summary>
    /// The screen is catching up on the table's history (its player took the seat back after the program started
    /// again): what it replays already happened, so it deals at once, plays no sound and sends nothing.
    /// </summary>
    public bool Ripresa { get; private set; }

    internal void IniziaRipresa() => Ripresa = true;

    /// <summary>Caught up: from here the screen plays live, and sends what the history lacks of this seat.</summary>
    internal void FineRipresa()
    {
        if (!Ripresa)
            return;
        Ripresa = false;
        DealerManager.InviaFineDistribuzioneMancante();
        SalvagenteManager.FineRipresa();
    }

    internal void Open()
    {
        Context.Cauzione.Azzera();
        EventManager.Enable();
        Network.Enable();
        Context.MatchManager.ApriSchermataPartita();
        ListPlayer.FillPlayers();
        foreach (var slot in ListPlayer.SlotPlayers)
            slot.ResetPanel();
        Chat.Open();
    }

    public void Dispose()
    {
        EventManager.Disable();
        Network.Disable();
        SalvagenteButton.Chiudi();
        SalvagenteManager.conferma.Hide();
        AstaPanel?.Hide();
        CompagnoPanel?.Hide();
        AstaChiamaDuePanel?.Hide();
        PaloPanel?.Hide();
        MontePanel?.Hide();
        PrendiManager.Hide();
        foreach (var slot in ListPlayer.SlotPlayers)
            slot.turnManager.StopTurn();
    }
}
