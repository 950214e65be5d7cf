using Vorlenta.Game.Account;
using Vorlenta.Game.Chat;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Ui;

namespace Vorlenta.Game;

/// <summary>The platform pieces the menus need beside those of a match.</summary>
public sealed record ProgramServices(
    IBackEnd BackEnd,
    IBackEnd OlderBackEnd,
    ISettingsStore Settings,
    IDevice Device,
    IScreens Screens,
    IMusicOutput Music,
    IReadOnlyList<string> AvatarNames,
    double CoinSoundSeconds,
    string WebSite,
    IStore? Store = null);

/// <summary>
/// One player's program: the client context of the match plus what lives for the whole run outside it
/// (the music, the bad-word list, the news list, the dialogs over the current screen).
/// </summary>
public sealed class ProgramContext
{
    public ProgramContext(ClientContext client, ProgramServices services)
    {
        Client = client;
        BackEnd = services.BackEnd;
        OlderBackEnd = services.OlderBackEnd;
        Settings = services.Settings;
        Device = services.Device;
        Screens = services.Screens;
        AvatarNames = services.AvatarNames;
        CoinSoundSeconds = services.CoinSoundSeconds;
        WebSite = services.WebSite;
        Store = services.Store;
        Musica = new ColonnaSonora(services.Music, Settings);
        BadWords = new BadWordManager(this);
        client.ParoleVietate = () => BadWords.badwords;
        // The music keeps quiet while an interstitial is in front.
        client.Veltro.InterstitialMostrato += Musica.Pause;
        client.Veltro.InterstitialChiuso += Musica.Resume;
        client.Veltro.Start();
        // Screens asked for by the match and the table go through the program's one screen manager.
        client.Screens = Screens;
        if (client.Room is IRoomConnection room)
        {
            Network = new BriscolaNetwork(client, room);
            // The reconnect panel goes over whatever screen is open.
            Network.RiconnessioneAperta += panel => Overlays.Add(panel);
        }
    }

    /// <summary>The connection to the room service for the whole run; none where the program has no room service.</summary>
    public BriscolaNetwork? Network { get; }

    public ClientContext Client { get; }

    public PlayerData PlayerData => Client.PlayerData;

    public IBackEnd BackEnd { get; }

    public IBackEnd OlderBackEnd { get; }

    public ISettingsStore Settings { get; }

    public IDevice Device { get; }

    public IScreens Screens { get; }

    public IScheduler Scheduler => Client.Scheduler;

    public IClock Clock => Client.Clock;

    public ILog Log => Client.Log;

    public IReadOnlyList<string> AvatarNames { get; }

    public double CoinSoundSeconds { get; }

    /// <summary>The product's web site, where the terms and privacy pages live.</summary>
    public string WebSite { get; }

    /// <summary>The server the program talks to, as the information panel shows it; empty until it is known.</summary>
    public string ServerAddress { get; set; } = "";

    public ColonnaSonora Musica { get; }

    /// <summary>The in-app purchase service; none where the program has no store.</summary>
    public IStore? Store { get; }

    /// <summary>What the purchase service handed back once ready; it stays for the rest of the run.</summary>
    public IStoreController? StoreController { get; set; }

    /// <summary>The prize screen while it is open: the rewarded videos pay through it.</summary>
    public Coins.PremiManager? Premi { get; set; }

    public BadWordManager BadWords { get; }

    /// <summary>The title news as last loaded by the main menu.</summary>
    public List<Messaggio> NewsList { get; } = [];

    /// <summary>Dialogs and panels over the current screen, back to front.</summary>
    public OverlayLayer Overlays { get; } = new();

    public void PlaySound(SoundClip clip) => Client.PlaySound(clip);
}
