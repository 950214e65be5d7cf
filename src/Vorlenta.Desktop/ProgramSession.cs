using Myra.Graphics2D.UI;
using Vorlenta.Art.Avatars;
using Vorlenta.Connect;
using Vorlenta.Connect.Rooms;
using Vorlenta.Desktop.Platform;
using Vorlenta.Desktop.Screens;
using Vorlenta.Desktop.Screens.Amici;
using Vorlenta.Desktop.Screens.Classifica;
using Vorlenta.Desktop.Screens.Lobby;
using Vorlenta.Desktop.Screens.Premio;
using Vorlenta.Desktop.Screens.Shop;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game;
using Vorlenta.Game.Time;

namespace Vorlenta.Desktop;

/// <summary>
/// One start of the program inside the window: its folders and settings, its back end (embedded unless an
/// address is given), its client and program contexts and its screens, from the login screen on.
/// </summary>
public sealed class ProgramSession : IDisposable
{
    private readonly Task<EmbeddedServer>? _embedded;
    private readonly DeferredBackEnd _current;
    private readonly DeferredBackEnd _older;
    private readonly OverlayHost _overlays;
    private readonly HouseAdsView _adsView;
    private readonly SandboxStoreView _storeView;

    public ProgramSession(ProgramOptions options, Skin skin, Pictures pictures, SoundOutput sound, Panel screens, Panel dialogs, Panel messages, Action quit)
    {
        Options = options;
        Directory.CreateDirectory(options.DataFolder);
        Directory.CreateDirectory(options.SettingsFolder);
        Log = new ConsoleLog(options.Verbose);
        Settings = new FileSettingsStore(Path.Combine(options.SettingsFolder, "settings.json"));
        DeviceId = DeviceIdentity.LoadOrCreate(options.DataFolder);
        DeckCache.DropStale(options.DataFolder, Log);

        Task<IReadOnlyList<Uri>> address;
        if (options.Servers is { } servers)
            address = Task.FromResult(servers);
        else
        {
            _embedded = Task.Run(() => EmbeddedServer.StartAsync(Path.Combine(options.DataFolder, "server")));
            address = _embedded.ContinueWith(IReadOnlyList<Uri> (t) => [t.Result.Address], TaskContinuationOptions.OnlyOnRanToCompletion);
            _embedded.ContinueWith(t => Log.Error("server: " + t.Exception?.GetBaseException().Message), TaskContinuationOptions.OnlyOnFaulted);
            _embedded.ContinueWith(t => Log.Info("back end interno avviato su " + t.Result.Address), TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        _current = new DeferredBackEnd(address, options.CurrentTitle, Queue);
        _older = new DeferredBackEnd(address, options.OlderTitle, Queue);

        // The room service lives on the same server as the back end and takes the same session ticket.
        Room = new RoomClient(new Uri("http://127.0.0.1/"), Queue, Log) { SessionTicket = () => _current.SessionTicket };
        address.ContinueWith(t => Queue.Post(() =>
        {
            Room.Server = t.Result[0];
            if (t.Result.Count > 1)
                Room.Alternates = t.Result;
        }), TaskContinuationOptions.OnlyOnRanToCompletion);

        var clock = new SystemClock();
        Ads = new HouseAds(() => clock.Now);
        Store = new SandboxStore(_current, Log);
        var client = new ClientContext(new ClientServices(Room, clock, new Scheduler(clock), new SystemRandom(), sound, Ads, Log, _current, Ads));
        Device = new DesktopDevice(DeviceId, Version, options.DataFolder, quit, Log, Queue.Post);
        Screens = new ScreenHost(screens, () => Program!.Overlays.Clear());
        Program = new ProgramContext(client, new ProgramServices(_current, _older, Settings, Device, Screens, sound,
            AvatarCollection.Names, SoundOutput.CoinSeconds, options.WebSite, Store));
        _overlays = new OverlayHost(Program, skin, dialogs, messages);
        address.ContinueWith(t => Queue.Post(() => Program.ServerAddress = options.Servers is null
            ? t.Result[0].Authority + " (su questo computer)"
            : string.Join(", ", t.Result)), TaskContinuationOptions.OnlyOnRanToCompletion);
        // Advertising and the store's dialog stay across screens, in front of them.
        _adsView = new HouseAdsView(Ads, Program, skin, pictures, messages,
            () => Program.Overlays.Items.Count > 0 || Store.Dialog is not null || Screens.View is PremioView { CaptchaOpen: true });
        _storeView = new SandboxStoreView(Store, skin, messages);

        var view = new ViewContext(Program, skin, pictures);
        Screens.Register("Login", () => new LoginView(view));
        Screens.Register("MainMenu", () => new MainMenuView(view));
        Screens.Register("Impostazioni", () => new ImpostazioniView(view));
        Screens.Register("Match", () => new Vorlenta.Desktop.Screens.Match.MatchView(view));
        Screens.Register("Lobby", () => new LobbyView(view));
        Screens.Register("Regole", () => new RegoleView(view, Screens.Previous ?? "MainMenu"));
        Screens.Register("Classifica", () => new ClassificaView(view));
        Screens.Register("Partite", () => new Vorlenta.Desktop.Screens.Partite.PartiteView(view));
        Screens.Register("Amici", () => new AmiciView(view));
        Screens.Register("Shop", () => new ShopView(view));
        Screens.Register("Premio", () => new PremioView(view));
        Screens.Open("Login");
    }

    /// <summary>
    /// Only the major number is kept: 2.5.1 gives "2".
    /// </summary>
    public static string Version { get; } =
        typeof(ProgramSession).Assembly.GetName().Version is { } v ? v.Major.ToString(System.Globalization.CultureInfo.InvariantCulture) : "1";

    public ProgramOptions Options { get; }

    public MainThreadQueue Queue { get; } = new();

    /// <summary>The room service's client, connected when the lobby screen first opens.</summary>
    public RoomClient Room { get; }

    public ConsoleLog Log { get; }

    /// <summary>Our own advertising, in place of the ad networks.</summary>
    public HouseAds Ads { get; }

    /// <summary>The purchase service: the back end's sandbox store.</summary>
    public SandboxStore Store { get; }

    public FileSettingsStore Settings { get; }

    public string DeviceId { get; }

    public DesktopDevice Device { get; }

    public ScreenHost Screens { get; }

    public ProgramContext Program { get; }

    /// <summary>The embedded back end once it is up (null when another server is used).</summary>
    public Task<EmbeddedServer>? Embedded => _embedded;

    /// <summary>One frame of the program: answers that arrived, due timed steps, a pending screen switch, the views.</summary>
    public void Frame()
    {
        // Pumped first, so that answers which arrived since the last frame are seen by the timed
        // steps, the screens and the views in this same frame.
        Queue.Pump();
        ((Scheduler)Program.Scheduler).Advance();
        // Done before the view's update, so that a view switched in here gets its first update in
        // this frame.
        Screens.Advance();
        Screens.View?.Update();
        _overlays.Update();
        _adsView.Update();
        _storeView.Update();
    }

    private bool _closed;

    /// <summary>The program's own side: its screens and dialogs, its room connection and back-end clients.</summary>
    public void Close()
    {
        if (_closed)
            return;
        _closed = true;
        Screens.Dispose();
        _overlays.Clear();
        try
        {
            Room.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("room service stop: " + e.Message);
        }
        _current.Dispose();
        _older.Dispose();
    }

    /// <summary>Closes the program, then stops the embedded back end if it runs one.</summary>
    public void Dispose()
    {
        Close();
        if (_embedded is null)
            return;
        try
        {
            var server = _embedded.GetAwaiter().GetResult();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Log.Info("back end interno fermato");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("server stop: " + e.Message);
        }
    }
}
