using Vorlenta.Game.Account;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Coins;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Match;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Ui;

namespace Vorlenta.Game;

/// <summary>
/// Everything one player's program holds: the profile, the match settings and state, the current screen's
/// controllers and the platform services. Several contexts can live in one process.
/// </summary>
public sealed class ClientContext
{
    public ClientContext(ClientServices services)
    {
        Room = services.Room;
        Clock = services.Clock;
        Scheduler = services.Scheduler;
        Random = services.Random;
        Sound = services.Sound;
        Ads = services.Advertising;
        Log = services.Log;
        BackEnd = services.BackEnd;
        Veltro = new Veltro(Ads, Log);
        AdsTamra = new AdsTamraManager(services.VideoAdvertising);
        MatchManager = new MatchManager(this);
        CloudManager = new CloudManager(BackEnd, Scheduler, Clock, Log);
        Cauzione = new CauzioneManager(this);
        Messages = new MessageLayer(Scheduler, Log);
        CloudManager.Rifiutata += OnCloudRifiutata;
    }

    /// <summary>
    /// A result the back end refused for good: the player is told, and once the calls behind it are through the
    /// shown balance becomes the back end's, since the forecast counted on the refused call.
    /// </summary>
    private void OnCloudRifiutata(string function)
    {
        Messages.Show(CloudManager.MessaggioRifiutata, 2);
        CloudManager.DopoLeRegistrazioni(() => BackEnd.GetVirtualCurrency(
            balance => PlayerData.Gettoni = balance,
            error => Log.Warning("saldo non letto: " + error)));
    }

    public IRoomService Room { get; }

    public IClock Clock { get; }

    public IScheduler Scheduler { get; }

    public IRandomSource Random { get; }

    public ISoundEffects Sound { get; }

    public IAdvertising Ads { get; }

    public ILog Log { get; }

    /// <summary>The two advertising controllers, for the whole run.</summary>
    public Veltro Veltro { get; }

    public AdsTamraManager AdsTamra { get; }

    public IMatchBackEnd BackEnd { get; }

    /// <summary>
    /// A replica that sees the whole table and sits at no seat, as the server's referee runs it: it applies every
    /// event the room orders and never sends one, sets no property and holds no bail.
    /// </summary>
    public bool Seatless { get; init; }

    /// <summary>Lives for the whole run: its delays and retries outlast the screen that asked for them.</summary>
    public CloudManager CloudManager { get; }

    public PlayerData PlayerData { get; } = new();

    public BriscolaManager BriscolaManager { get; } = new();

    public MatchManager MatchManager { get; }

    public AbbandonoManager AbbandonoManager { get; } = new();

    public CauzioneManager Cauzione { get; }

    public MessageLayer Messages { get; }

    /// <summary>The bad-word list the chat filters with; none (every message passes) where the program has not loaded one.</summary>
    public Func<IReadOnlyList<string>?> ParoleVietate { get; set; } = () => null;

    public MatchScreen? MatchScreen { get; private set; }

    /// <summary>Cached events this client has sent; the next one's identifier counts from here.</summary>
    internal int CachedSends { get; set; }

    public MatchScreen OpenMatchScreen()
    {
        CloseMatchScreen();
        MatchScreen = new MatchScreen(this);
        MatchScreen.Open();
        return MatchScreen;
    }

    public void CloseMatchScreen()
    {
        MatchScreen?.Dispose();
        MatchScreen = null;
    }

    public const string SchermataLobby = "Lobby";
    public const string SchermataMainMenu = "MainMenu";
    public const string SchermataMatch = "Match";

    private string? _requested;

    /// <summary>The program's screen manager, where there is one; a bot or a test has none and the name is kept here.</summary>
    public IScreens? Screens { get; set; }

    /// <summary>The open screen's name.</summary>
    public string? RequestedScreen => Screens?.Current ?? _requested;

    public event Action<string>? ScreenRequested;

    public void OpenScreen(string name)
    {
        Log.Info("schermata " + name);
        _requested = name;
        ScreenRequested?.Invoke(name);
        Screens?.Open(name);
    }

    /// <summary>Sound effects play at the profile's effects volume.</summary>
    public void PlaySound(SoundClip clip)
    {
        if (!PlayerData.EffettiMuti && MatchScreen is not { Ripresa: true })
            Sound.Play(clip, PlayerData.VolumeEffetti);
    }
}
