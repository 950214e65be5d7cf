using System.Text.Json.Nodes;
using Vorlenta.Game.Account;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using Vorlenta.Game.Time;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol;

namespace Vorlenta.Game.Tests;

/// <summary>A back end that answers at once from what the test sets, and records every call.</summary>
internal sealed class FakeBackEnd : IBackEnd
{
    /// <summary>
    /// One line of text per recorded call: a verb, then its arguments. Tests match on these
    /// strings, so changing a format breaks them. GetTime, UpdateUserData, GetTitleData,
    /// GetTitleNews and DownloadBytes add nothing here; their effect has to be read elsewhere, such
    /// as in UserData.
    /// </summary>
    public List<string> Calls { get; } = [];
    /// <summary>
    /// Receives the custom id and the createAccount flag. Returning null stands for an account that
    /// does not exist, which is also the starting state.
    /// </summary>
    public Func<string, bool, LoginResult?> Login { get; set; } = (_, _) => null;
    public ApiError? LoginError { get; set; }
    /// <summary>
    /// The default minimum version equals FakeDevice's version "1", so a login passes the version
    /// check unless a test changes one of the two.
    /// </summary>
    public Dictionary<string, string> TitleData { get; set; } = new() { ["VersioneWindow"] = "1", ["BadWordsFileName"] = "Parole" };
    public List<NewsItem> News { get; } = [];
    /// <summary>
    /// Holds what the program wrote. It does not feed the login answer, whose user data comes from
    /// MenuFixture.Answer.
    /// </summary>
    public Dictionary<string, string?> UserData { get; } = [];
    public Dictionary<string, byte[]> Content { get; } = [];
    public ApiError? DisplayNameError { get; set; }

    /// <summary>
    /// LoginError wins over Login; without an error, a null result turns into a 404. Exactly one of
    /// the two callbacks is called.
    /// </summary>
    public void LoginWithCustomId(string customId, bool createAccount, InfoRequest? info, Action<LoginResult> onSuccess, Action<ApiError> onError)
    {
        Calls.Add($"login {createAccount}");
        if (LoginError is not null)
            onError(LoginError);
        else if (Login(customId, createAccount) is { } r)
            onSuccess(r);
        else
            onError(new ApiError(404, ErrorCodes.AccountNotFound, "no account"));
    }

    public ApiError? TimeError { get; set; }

    public void GetTime(Action<ServerTimeResult> onSuccess, Action<ApiError> onError)
    {
        if (TimeError is not null)
            onError(TimeError);
        else
            onSuccess(new ServerTimeResult(new DateTime(2026, 12, 24)));
    }

    /// <summary>
    /// Merges key by key: earlier keys stay, a repeated key is overwritten, and a null value is
    /// stored as null rather than removing the key.
    /// </summary>
    public void UpdateUserData(Dictionary<string, string?> data, Action onSuccess, Action<ApiError> onError)
    {
        foreach (var (k, v) in data)
            UserData[k] = v;
        onSuccess();
    }

    /// <summary>
    /// The requested keys are ignored and the whole dictionary is returned, so the caller has to
    /// pick out what it needs.
    /// </summary>
    public void GetTitleData(IEnumerable<string>? keys, Action<TitleDataResult> onSuccess, Action<ApiError> onError) => onSuccess(new TitleDataResult(TitleData));

    /// <summary>
    /// Hands over a copy of the list and ignores the count, so a test gets back as many items as it
    /// added.
    /// </summary>
    public void GetTitleNews(int count, Action<NewsResult> onSuccess, Action<ApiError> onError) => onSuccess(new NewsResult([.. News]));

    public void UpdateAvatarUrl(string imageUrl, Action onSuccess, Action<ApiError> onError)
    {
        Calls.Add("avatar " + imageUrl);
        onSuccess();
    }

    /// <summary>
    /// The name is recorded before the outcome is decided, so a refused name leaves a "name" entry
    /// as well.
    /// </summary>
    public void UpdateUserTitleDisplayName(string displayName, Action<UpdateDisplayNameResult> onSuccess, Action<ApiError> onError)
    {
        Calls.Add("name " + displayName);
        if (DisplayNameError is not null)
            onError(DisplayNameError);
        else
            onSuccess(new UpdateDisplayNameResult(displayName));
    }

    /// <summary>
    /// With no Function set, the call succeeds with a null result. Otherwise the delegate decides:
    /// a non-null error is reported, and without one the result must be non-null, because it is
    /// passed on unchecked.
    /// </summary>
    public void ExecuteFunction(string functionName, JsonObject? functionParameter, bool generatePlayStreamEvent, string idempotencyKey,
        Action<ExecuteFunctionResult> onSuccess, Action<ApiError> onError)
    {
        Calls.Add($"function {functionName} {functionParameter?.ToJsonString()}");
        if (Function is not null)
        {
            var (ok, error) = Function(new ExecuteFunctionRequest(functionName, functionParameter, generatePlayStreamEvent), idempotencyKey);
            if (error is not null)
                onError(error);
            else
                onSuccess(ok!);
            // Leaves before the default answer below, which would otherwise call onSuccess a
            // second time.
            return;
        }
        onSuccess(new ExecuteFunctionResult(functionName, null, 0, false));
    }

    public Func<ExecuteFunctionRequest, string, (ExecuteFunctionResult?, ApiError?)>? Function { get; set; }
    public ApiError? CatalogError { get; set; }
    public List<CatalogItem> Catalog { get; } = [];
    /// <summary>
    /// Accepts any receipt with the same fixed answer until a test replaces it. As with Function, a
    /// null error requires a non-null result.
    /// </summary>
    public Func<ValidateReceiptRequest, (ValidateReceiptResult?, ApiError?)> Validate { get; set; } =
        r => (new ValidateReceiptResult("T1", "item", false), null);

    public void GetCatalogItems(Action<CatalogResult> onSuccess, Action<ApiError> onError)
    {
        Calls.Add("catalog");
        if (CatalogError is not null)
            onError(CatalogError);
        else
            onSuccess(new CatalogResult([.. Catalog]));
    }

    public void ValidateReceipt(ValidateReceiptRequest request, Action<ValidateReceiptResult> onSuccess, Action<ApiError> onError)
    {
        Calls.Add($"validate {request.Store} {request.CurrencyCode} {request.PurchasePrice} {request.ReceiptJson} {request.Signature}");
        var (ok, error) = Validate(request);
        if (error is not null)
            onError(error);
        else
            onSuccess(ok!);
    }

    /// <summary>
    /// Makes a URL from the key for DownloadBytes to take apart again: "Parole.txt" becomes
    /// "/content/Parole.txt". An unknown key fails here, at the first of the two steps.
    /// </summary>
    public void GetContentDownloadUrl(string key, Action<ContentDownloadUrlResult> onSuccess, Action<ApiError> onError)
    {
        Calls.Add("url " + key);
        if (Content.ContainsKey(key))
            onSuccess(new ContentDownloadUrlResult("/content/" + key, DateTime.MaxValue));
        else
            onError(new ApiError(404, ErrorCodes.NotFound, "no content"));
    }

    /// <summary>
    /// Cuts off the prefix and looks the rest up directly. A URL that GetContentDownloadUrl did not
    /// give out throws instead of reaching onError.
    /// </summary>
    public void DownloadBytes(string url, Action<byte[]> onSuccess, Action<ApiError> onError) => onSuccess(Content[url["/content/".Length..]]);

    public Dictionary<string, List<LeaderboardEntry>> Boards { get; } = [];
    public Dictionary<string, List<LeaderboardEntry>> Around { get; } = [];
    public ApiError? BoardError { get; set; }
    public ApiError? AroundError { get; set; }
    public List<FriendInfo> Friends { get; } = [];
    public ApiError? FriendsError { get; set; }
    public bool RemoveFails { get; set; }

    public void GetMatchHistory(int count, int skip, Action<MatchHistoryResult> onSuccess, Action<ApiError> onError) =>
        onSuccess(new MatchHistoryResult([]));

    public void GetMatchReplay(long id, Action<MatchReplayResult> onSuccess, Action<ApiError> onError) =>
        onError(new ApiError(404, ErrorCodes.NotFound, "no such match"));

    /// <summary>
    /// Pages over the prepared list: start 10 with 5 results gives indices 10 to 14. An unknown
    /// statistic or a start past the end succeeds with an empty list.
    /// </summary>
    public void GetLeaderboard(string statistic, int startPosition, int maxResults, Action<LeaderboardResult> onSuccess, Action<ApiError> onError)
    {
        Calls.Add($"top {statistic} {startPosition} {maxResults}");
        if (BoardError is not null)
            onError(BoardError);
        else
            onSuccess(new LeaderboardResult([.. Boards.GetValueOrDefault(statistic, []).Skip(startPosition).Take(maxResults)]));
    }

    /// <summary>
    /// The player id is recorded but does not select anything: the test must fill Around with the
    /// neighbours it wants returned, and they are cut off after maxResults.
    /// </summary>
    public void GetLeaderboardAroundPlayer(string playerId, string statistic, int maxResults, Action<LeaderboardResult> onSuccess, Action<ApiError> onError)
    {
        Calls.Add($"around {playerId} {statistic} {maxResults}");
        if (AroundError is not null)
            onError(AroundError);
        else
            onSuccess(new LeaderboardResult([.. Around.GetValueOrDefault(statistic, []).Take(maxResults)]));
    }

    public void GetFriendsList(Action<FriendsResult> onSuccess, Action<ApiError> onError)
    {
        Calls.Add("friends");
        if (FriendsError is not null)
            onError(FriendsError);
        else
            onSuccess(new FriendsResult([.. Friends]));
    }

    /// <summary>
    /// A failure leaves the friend in the list, so a test can check that the program did too.
    /// Removing an id that is not there still succeeds.
    /// </summary>
    public void RemoveFriend(string friendPlayerId, Action onSuccess, Action<ApiError> onError)
    {
        Calls.Add("remove " + friendPlayerId);
        if (RemoveFails)
        {
            onError(new ApiError(0, ErrorCodes.Unavailable, "offline"));
            return;
        }
        Friends.RemoveAll(f => f.PlayerId == friendPlayerId);
        onSuccess();
    }
}

internal sealed class FakeDevice(string dataFolder) : IDevice
{
    public string DeviceUniqueIdentifier => "device-1";
    public string Version { get; set; } = "1";
    public string PersistentDataPath => dataFolder;
    public DateTime LocalNow => new(2026, 12, 24, 9, 30, 5);
    public List<string> Opened { get; } = [];
    public int Quits { get; private set; }
    public void OpenUrl(string url, Action onFailure) => Opened.Add(url);
    public void KeepScreenOn() { }
    public void Quit() => Quits++;
}

internal sealed class FakeScreens : IScreens
{
    /// <summary>
    /// Stays null until the first Open, so null in an assertion means that the player was not taken
    /// to another screen.
    /// </summary>
    public string? Current { get; private set; }
    public List<string> Opened { get; } = [];
    public void Open(string name)
    {
        Current = name;
        Opened.Add(name);
    }
}

internal sealed class FakeMusic : IMusicOutput
{
    /// <summary>
    /// Starts at -1 so that a test can tell an output that was never set from one set to silence.
    /// </summary>
    public float Volume { get; private set; } = -1;
    public bool Paused { get; private set; }
    public void SetVolume(float volume) => Volume = volume;
    public void Pause() => Paused = true;
    public void Resume() => Paused = false;
}

/// <summary>A program context on fakes, a manual clock and a temporary data folder.</summary>
internal sealed class MenuFixture : IDisposable
{
    /// <summary>
    /// The folder must exist before the device that reports it and before the program that uses it.
    /// Clock, Log, Sound and the other initialized properties are set before this body runs;
    /// MatchBackEnd is assigned inside the call because it needs the scheduler.
    /// </summary>
    public MenuFixture(IStore? store = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "vorlenta-menu-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Device = new FakeDevice(Folder);
        var scheduler = new Scheduler(Clock);
        var client = new ClientContext(new ClientServices(new InProcessRoom().Join("x"), Clock, scheduler, new TestRandom(1), Sound,
            Ads, Log, MatchBackEnd = new Vorlenta.Game.Testing.FakeBackEnd(scheduler)));
        Program = new ProgramContext(client, new ProgramServices(BackEnd, Older, Settings, Device, Screens, Music,
            ["A-Avatar", "B-Avatar", "C-Avatar"], 0.8, "https://example.test", store));
    }

    /// <summary>
    /// The random part of the name gives each fixture its own folder, so files downloaded in one
    /// test are not found by another.
    /// </summary>
    public string Folder { get; }
    public ManualClock Clock { get; } = new();
    public RecordingLog Log { get; } = new();
    public CountingAdvertising Ads { get; } = new() { Fills = true };
    /// <summary>
    /// Separate from BackEnd: this one serves the client context and answers through the scheduler,
    /// while BackEnd serves the menus and answers at once.
    /// </summary>
    public Vorlenta.Game.Testing.FakeBackEnd MatchBackEnd { get; }
    public CountingSound Sound { get; } = new();
    public FakeBackEnd BackEnd { get; } = new();
    /// <summary>
    /// Stands for the older title that a new account's data is taken from. Left alone, it answers
    /// that no account exists.
    /// </summary>
    public FakeBackEnd Older { get; } = new();
    public MemorySettingsStore Settings { get; } = new();
    public FakeDevice Device { get; }
    public FakeScreens Screens { get; } = new();
    public FakeMusic Music { get; } = new();
    public ProgramContext Program { get; }
    public PlayerData Data => Program.PlayerData;

    /// <summary>
    /// Advances the clock, then the scheduler, until the time is reached. The last step can
    /// overshoot: 0.4 s in steps of 0.07 ends at 0.42. The step must be positive, or the loop does
    /// not end.
    /// </summary>
    public void Run(double seconds, double step = 1 / 60.0)
    {
        var end = Clock.Now + seconds;
        while (Clock.Now < end)
        {
            Clock.Advance(step);
            ((Scheduler)Program.Scheduler).Advance();
        }
    }

    /// <summary>
    /// Builds a login answer with the coins under "GB" and fixed statistics. The user data defaults
    /// to none, which is how a test gets a profile with missing keys; created tells the program
    /// whether the account is new.
    /// </summary>
    public static LoginResult Answer(bool created, string? name = null, string? avatar = null, int coins = 1000,
        Dictionary<string, string>? userData = null, string id = "P1") =>
        new(id, "ticket", DateTime.MaxValue, created, new CombinedInfo
        {
            UserVirtualCurrency = new() { ["GB"] = coins },
            PlayerProfile = new PlayerProfile(id, name, avatar),
            PlayerStatistics = [new("Vittorie", 7), new("Iniziate", 9), new("MedaglieOro", 2), new("Altro", 99)],
            UserData = (userData ?? []).ToDictionary(kv => kv.Key, kv => new UserDataRecord(kv.Value, DateTime.MinValue, false)),
        });

    public void Dispose()
    {
        try
        {
            // A folder that is still in use or already gone raises an IOException, which is
            // swallowed so that cleaning up does not fail a test that passed.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Each test builds its own MenuFixture and disposes it through using, so settings, files and
/// recorded calls start empty.
/// </summary>
public class MenuControllersTests
{
    /// <summary>
    /// The terms were not accepted before, so the toggle starts off. Entering must then stop before
    /// any login is sent and without storing an acceptance.
    /// </summary>
    [Fact]
    public void TermsNotAcceptedShowsTheNoticeAndSendsNothing()
    {
        using var f = new MenuFixture();
        var login = new LoginManager(f.Program);
        login.Open();
        Assert.False(login.accettoTogle);
        Assert.Equal("Ver.1", login.Versione);
        login.OnClickEntra();
        Assert.True(login.avvisoPrivacy);
        Assert.Empty(f.BackEnd.Calls);
        Assert.False(f.Settings.HasKey("Accetto"));
    }

    /// <summary>
    /// Only a readable minimum above the build's version stops the player, as in "1" against "2". A
    /// missing or unreadable minimum lets the player in, so a mistake in the title data does not
    /// lock everybody out.
    /// </summary>
    [Theory]
    [InlineData("1", "1", "MainMenu")]
    [InlineData("1", "2", null)]
    [InlineData("3", "2", "MainMenu")]
    [InlineData("1", null, "MainMenu")]
    [InlineData("1", "x", "MainMenu")]
    public void BuildOlderThanTheMinimumStopsAtTheNewVersionPanel(string version, string? minimum, string? opened)
    {
        using var f = new MenuFixture();
        f.Device.Version = version;
        // The Android entry of 99 is a decoy: if it were read, the first and third cases would
        // stop at the panel.
        f.BackEnd.TitleData = minimum is null ? [] : new() { ["VersioneWindow"] = minimum, ["VersioneAndroid"] = "99" };
        f.BackEnd.Login = (_, _) => MenuFixture.Answer(false, "Mario");
        var login = new LoginManager(f.Program);
        login.Open();
        login.accettoTogle = true;
        login.OnClickEntra();
        Assert.Equal(opened, f.Screens.Current);
        Assert.Equal(opened is null, login.nuovaVersionePanel);
        Assert.False(login.waitCursor.Visible);
        // The acceptance is stored even when the version check stops the login.
        Assert.Equal(1, f.Settings.GetInt("Accetto", 0));
    }

    [Fact]
    public void ProfileIsLoadedAndAMissingPrizeDateIsWrittenBack()
    {
        using var f = new MenuFixture();
        // The empty avatar must fall back to the first one, the text "False" must turn the photo
        // option off, and the prize date is left out on purpose.
        f.BackEnd.Login = (_, _) => MenuFixture.Answer(false, "Mario", "", 12500, new() { ["Mazzo"] = "Toscane", ["AbilitaFoto"] = "False" });
        var login = new LoginManager(f.Program);
        login.Open();
        login.accettoTogle = true;
        login.OnClickEntra();
        Assert.Equal("Mario", f.Data.DisplayName);
        Assert.Equal("A-Avatar", f.Data.NameAvatar);
        Assert.Equal(12500, f.Data.Gettoni);
        Assert.Equal((7, 9, 2), (f.Data.Vittorie, f.Data.Iniziate, f.Data.medagliaOro));
        Assert.Equal("Toscane", f.Data.NomeMazzo);
        Assert.False(f.Data.abilitaFoto);
        Assert.Equal(new DateTime(2000, 1, 1), f.Data.dataChat);
        // The missing date is written from the device's clock, in 24-hour form. The loaded profile
        // itself keeps null, as the next assertion shows.
        Assert.Equal("2026/12/24 09:30:05", f.BackEnd.UserData["DataPremio"]);
        Assert.Null(f.Data.DataPremio);
        Assert.Equal("Parole", f.Data.BadWordFileName);
    }

    [Fact]
    public void AServerWrittenPrizeDateIsReadWithoutItsZ()
    {
        using var f = new MenuFixture();
        f.BackEnd.Login = (_, _) => MenuFixture.Answer(false, "Mario", userData: new() { ["DataPremio"] = "2026-12-20T08:00:00Z" });
        var login = new LoginManager(f.Program);
        login.Open();
        login.accettoTogle = true;
        login.OnClickEntra();
        // The hour must remain 8, with no shift to the local time zone. DateTime equality compares
        // the time and not its kind. As the date was present, nothing is written back.
        Assert.Equal(new DateTime(2026, 12, 20, 8, 0, 0), f.Data.DataPremio);
        Assert.False(f.BackEnd.UserData.ContainsKey("DataPremio"));
    }

    [Fact]
    public void BannedAccountShowsThePanelOtherFailuresLetThePlayerRetry()
    {
        using var f = new MenuFixture();
        var login = new LoginManager(f.Program);
        login.Open();
        login.accettoTogle = true;
        // A failed connection keeps the enter button and shows an error, so the same LoginManager
        // can be tried again below with a different failure.
        f.BackEnd.LoginError = new ApiError(0, ErrorCodes.Unavailable, "down");
        login.OnClickEntra();
        Assert.False(login.bannatoPanel);
        Assert.True(login.buttonEntra);
        Assert.NotEmpty(login.errore);
        f.BackEnd.LoginError = new ApiError(401, ErrorCodes.AccountBanned, "banned");
        login.OnClickEntra();
        Assert.True(login.bannatoPanel);
        Assert.False(login.buttonEntra);
        // Closing the panel of a banned account leaves the program; there is no way back to the
        // login from it.
        login.OnClicCloseBannato();
        Assert.Equal(1, f.Device.Quits);
    }

    [Fact]
    public void NewAccountTakesTheOlderTitlesDataAndKeepsItsOwnIdentifier()
    {
        using var f = new MenuFixture();
        // The answer is marked as new only if creation was allowed in the call, so the transfer
        // below depends on the login asking for it.
        f.BackEnd.Login = (_, create) => MenuFixture.Answer(create, id: "NEW");
        // The older title answers only when asked without creating; a login that allowed creation
        // there would get a 404 and the transfer would not happen.
        f.Older.Login = (_, create) => create ? null : MenuFixture.Answer(false, "Vecchio", "C-Avatar", 4321, new() { ["Mazzo"] = "Sarde" }, "OLD");
        var login = new LoginManager(f.Program);
        login.Open();
        login.accettoTogle = true;
        login.OnClickEntra();
        // The name and the 4321 coins are taken over, while the identifier stays the new one. The
        // older avatar and deck are not: C-Avatar and Sarde give way to the defaults.
        Assert.Equal("NEW", f.Data.BackEndId);
        Assert.Equal("Vecchio", f.Data.DisplayName);
        Assert.Equal("A-Avatar", f.Data.NameAvatar);
        Assert.Equal(4321, f.Data.Gettoni);
        Assert.Equal("Siciliane", f.Data.NomeMazzo);
        // The balance must reach the server too, through the function call, and not just the local
        // profile.
        Assert.Contains(f.BackEnd.Calls, c => c.StartsWith("function AggiornaVecchiDati", StringComparison.Ordinal) && c.Contains("\"Gettoni\":4321"));
        Assert.Contains("name Vecchio", f.BackEnd.Calls);
    }

    [Fact]
    public void NewAccountWithoutAnOlderOneStaysEmpty()
    {
        using var f = new MenuFixture();
        // The answer carries a name and an avatar, but for a new account they must not be used;
        // with no older account either, the profile keeps its defaults.
        f.BackEnd.Login = (_, create) => MenuFixture.Answer(create, "ignored", "B-Avatar");
        var login = new LoginManager(f.Program);
        login.Open();
        login.accettoTogle = true;
        login.OnClickEntra();
        Assert.Equal("", f.Data.DisplayName);
        Assert.Equal("A-Avatar", f.Data.NameAvatar);
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("function", StringComparison.Ordinal));
        Assert.Equal("MainMenu", f.Screens.Current);
    }

    [Fact]
    public void MainMenuSendsAnInvalidNicknameToSettingsAndDownloadsAMissingDeckOnce()
    {
        using var f = new MenuFixture();
        f.BackEnd.Content["Siciliane.png"] = [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0];
        // The display name is still empty, so the menu goes to the settings and must do so before
        // it asks for the deck.
        new MainMenuMagaer(f.Program).Open();
        Assert.Equal("Impostazioni", f.Screens.Current);
        Assert.DoesNotContain("url Siciliane.png", f.BackEnd.Calls);

        f.Data.DisplayName = "Mario";
        new MainMenuMagaer(f.Program).Open();
        Assert.True(File.Exists(Path.Combine(f.Folder, "Siciliane.png")));
        // The deck file now exists in the data folder; clearing the calls lets the next check
        // prove that a new menu finds it there.
        f.BackEnd.Calls.Clear();
        var menu = new MainMenuMagaer(f.Program);
        menu.Open();
        Assert.DoesNotContain("url Siciliane.png", f.BackEnd.Calls);
        Assert.False(menu.waitCursor.Visible);
    }

    [Fact]
    public void DeckNamesOutsideTheKnownDesignsAreNeverWrittenAsFiles()
    {
        using var f = new MenuFixture();
        f.Data.DisplayName = "Mario";
        f.Data.NomeMazzo = "../../fuori";
        // The content exists, so a request would succeed; its absence from the calls shows that
        // the name was refused before anything was asked for.
        f.BackEnd.Content["../../fuori.png"] = [0x89, (byte)'P', (byte)'N', (byte)'G', 0, 0, 0, 0, 0];
        new MainMenuMagaer(f.Program).Open();
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("url ../", StringComparison.Ordinal));
    }

    [Fact]
    public void BadWordListIsDownloadedOnceAndThenReadFromTheDataFolder()
    {
        using var f = new MenuFixture();
        f.Data.BadWordFileName = "Parole";
        // The trailing semicolon yields a third, empty entry, which the loaded list keeps.
        f.BackEnd.Content["Parole.txt"] = "SCEMO;CRETINO;"u8.ToArray();
        f.Program.BadWords.CaricaParole();
        Assert.Equal(["SCEMO", "CRETINO", ""], f.Program.BadWords.badwords!);
        // The match ignores case and a doubled letter: "sceemo" is caught by SCEMO, and the whole
        // message comes back empty, not just the word.
        Assert.Equal("", f.Program.BadWords.FiltraMessggio("sei uno sceemo"));
        // The second load must make no request, since the first one left the list in the data
        // folder.
        f.BackEnd.Calls.Clear();
        f.Program.BadWords.CaricaParole();
        Assert.Empty(f.BackEnd.Calls);
    }

    [Fact]
    public void NewsBadgeCountsUnreadDropsAtOnceAndPanelPagesWithoutWrapping()
    {
        using var f = new MenuFixture();
        f.BackEnd.News.AddRange([new("a", "A", "uno", DateTime.MinValue), new("b", "B", "due", DateTime.MinValue), new("c", "C", "tre", DateTime.MinValue)]);
        // Read items are remembered in the settings under "News:" plus the id, so b counts as read
        // and two of the three remain.
        f.Settings.SetString("News:b", "Letto");
        f.Data.DisplayName = "Mario";
        var menu = new MainMenuMagaer(f.Program);
        menu.Open();
        Assert.Equal(2, menu.News.NewsNonLette);
        Assert.True(menu.News.newsReadyPanel);
        menu.OnClickNews();
        Assert.True(menu.NewsPanelVisible);
        Assert.False(menu.topPanel);
        var panel = menu.NewsPanel;
        var seen = new List<string>();
        Assert.Equal(0, panel.IndiceNews);
        // Going back from the first item must stay there; wrapping round would start the list
        // below at 3/3.
        panel.OnClickPrecedente();
        for (var i = 0; i < 4; i++)
        {
            seen.Add(panel.newsCount + " " + panel.titoloText + " " + panel.letto);
            panel.OnClickSuccessivo();
        }
        // Here letto is True while the item is still unread, and False for b, which was read
        // before. The fourth click on a list of three stays on the last item.
        Assert.Equal(["1/3 A True", "2/3 B False", "3/3 C True", "3/3 C True"], seen);
        panel.OnClickLetto();
        Assert.False(panel.letto);
        Assert.Equal("Letto", f.Settings.GetString("News:c", ""));
        Assert.Equal(1, menu.News.NewsNonLette);
        // Marking the same item twice must not lower the count again.
        panel.OnClickLetto();
        Assert.Equal(1, menu.News.NewsNonLette);
        menu.HideNews();
        Assert.True(menu.topPanel);

        // Reopened, the panel shows the one item still unread; once all are read, the badge goes.
        menu.OnClickNews();
        Assert.Equal("1/3 A", panel.newsCount + " " + panel.titoloText);
        panel.OnClickLetto();
        Assert.Equal(0, menu.News.NewsNonLette);
        Assert.False(menu.News.newsReadyPanel);
        // Moves on to the second item before closing. With nothing unread left, reopening returns
        // to the item last shown, hence 2/3 B.
        panel.OnClickSuccessivo();
        menu.HideNews();
        menu.OnClickNews();
        Assert.Equal("2/3 B", panel.newsCount + " " + panel.titoloText);
    }

    [Fact]
    public void WithoutNewsTheNewsButtonOpensNothing()
    {
        using var f = new MenuFixture();
        f.Data.DisplayName = "Mario";
        var menu = new MainMenuMagaer(f.Program);
        menu.Open();
        Assert.False(menu.News.newsReadyPanel);
        menu.OnClickNews();
        Assert.False(menu.NewsPanelVisible);
    }

    [Fact]
    public void QuitQuestionCancelsWithoutActionAndConfirmQuits()
    {
        using var f = new MenuFixture();
        var menu = new MainMenuMagaer(f.Program);
        var q = menu.OnClickEsci();
        Assert.Equal(("Conferma Uscita", "Esci Da Vorlenta?"), (q.textTitolo, q.textBody));
        // Cancelling removes the question from the overlays and does nothing else; confirming also
        // removes it, after quitting.
        q.OnClickAnnulla();
        Assert.Empty(f.Program.Overlays.Items);
        Assert.Equal(0, f.Device.Quits);
        menu.OnClickEsci().OnClickConferma();
        Assert.Equal(1, f.Device.Quits);
        Assert.Empty(f.Program.Overlays.Items);
    }

    /// <summary>
    /// Follows one nickname through typing, the question, a cancel, a refusal by the server and a
    /// retry. The name becomes part of the profile only after the server accepts it, and is locked
    /// from then on.
    /// </summary>
    [Fact]
    public void SettingsNicknameIsCheckedAsTypedAndConfirmedBeforeItIsLocked()
    {
        using var f = new MenuFixture();
        var s = new Impostazioni(f.Program);
        s.Open();
        Assert.True(s.DisplayNameEditable);
        Assert.Equal(Impostazioni.TitoloScelta, s.TitoloNick);
        // An empty name is not reported on opening, only once the player types something invalid
        // or tries to close.
        Assert.False(s.errorNickPanel);
        Assert.Equal("0/15", s.ContatoreNick);

        s.DisplayName = "   ";
        Assert.True(s.errorNickPanel);
        Assert.Equal("NickName Non Valido", s.errorNickText);
        Assert.Equal("Il nickname non può essere fatto solo di spazi.", s.MotivoNick);
        // Leading spaces are accepted while typing, as long as something else follows; they are
        // trimmed when the settings are closed.
        s.DisplayName = "  Mario";
        Assert.False(s.errorNickPanel);
        Assert.Equal("", s.MotivoNick);
        // Anything past 15 characters is cut off at once, so the counter cannot go beyond 15/15.
        s.DisplayName = new string('x', 47);
        Assert.Equal(new string('x', 15), s.DisplayName);
        Assert.Equal("15/15", s.ContatoreNick);

        s.DisplayName = "";
        // An invalid name keeps the settings open and asks no question. Its heading differs
        // slightly from the one shown while typing, and both texts are pinned.
        s.OnClickClose();
        Assert.True(s.errorNickPanel);
        Assert.Equal("Nick Name non Valido", s.errorNickText);
        Assert.Equal("Scrivi un nickname da 1 a 15 caratteri.", s.MotivoNick);
        Assert.Empty(f.Program.Overlays.Items);

        s.DisplayName = "  Mario  ";
        s.OnClickClose();
        var domanda = Assert.IsType<YesNoManager>(Assert.Single(f.Program.Overlays.Items));
        Assert.Equal("Conferma nickname", domanda.textTitolo);
        // The question shows the trimmed name, the one that will be sent, rather than the text as
        // typed.
        Assert.Contains("«Mario»", domanda.textBody);
        domanda.OnClickAnnulla();
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("name", StringComparison.Ordinal));
        Assert.Equal("", f.Data.DisplayName);

        // The server can still refuse a name that passed the local checks. Its message is shown as
        // it stands, and the profile keeps the empty name.
        f.BackEnd.DisplayNameError = new ApiError(409, ErrorCodes.InvalidDisplayName, "Nome già in uso");
        s.OnClickClose();
        ((YesNoManager)f.Program.Overlays.Items.Single()).OnClickConferma();
        Assert.True(s.MainerrorPanel);
        Assert.Equal("Nome già in uso", s.errorText);
        Assert.Equal("", f.Data.DisplayName);
        // Runs just past the error's lifetime, so the panel must close by itself.
        f.Run(Impostazioni.DurataErrore + 0.1);
        Assert.False(s.MainerrorPanel);

        f.BackEnd.DisplayNameError = null;
        s.OnClickClose();
        ((YesNoManager)f.Program.Overlays.Items.Single()).OnClickConferma();
        Assert.Equal("MainMenu", f.Screens.Current);
        Assert.Equal("Mario", f.Data.DisplayName);
        Assert.Contains("name Mario", f.BackEnd.Calls);
        // Closing also saves the deck and the avatar, even though neither was touched here.
        Assert.Equal("Siciliane", f.BackEnd.UserData["Mazzo"]);
        Assert.Contains("avatar A-Avatar", f.BackEnd.Calls);
    }

    /// <summary>
    /// With a valid name already in the profile, closing asks nothing and sends no name.
    /// </summary>
    [Fact]
    public void ValidNicknameIsLockedAndCloseGoesStraightToTheMainMenu()
    {
        using var f = new MenuFixture();
        f.Data.DisplayName = "Mario";
        var s = new Impostazioni(f.Program);
        s.Open();
        Assert.False(s.DisplayNameEditable);
        Assert.False(s.errorNickPanel);
        s.OnClickClose();
        Assert.Equal("MainMenu", f.Screens.Current);
        Assert.DoesNotContain(f.BackEnd.Calls, c => c.StartsWith("name", StringComparison.Ordinal));
    }

    /// <summary>
    /// Triestine is the last deck and Bergamasche the first, so each arrow is tried where it must
    /// have no effect.
    /// </summary>
    [Fact]
    public void PickersStopAtTheirEndsAndUnknownNamesFallBack()
    {
        using var f = new MenuFixture();
        f.Data.NameAvatar = "Z-Sconosciuto";
        f.Data.NomeMazzo = "Triestine";
        var s = new Impostazioni(f.Program);
        s.Open();
        // Opening the settings corrects an unknown avatar in the profile itself, not just in the
        // picker.
        Assert.Equal("A-Avatar", f.Data.NameAvatar);
        Assert.False(s.Avatar.CanLeft);
        Assert.False(s.Mazzo.CanRight);
        s.Mazzo.OnClickRight();
        Assert.Equal("Triestine", f.Data.NomeMazzo);
        s.Mazzo.IndiceMazzo = 0;
        s.Mazzo.OnClickLeft();
        Assert.Equal("Bergamasche", f.Data.NomeMazzo);
        f.Data.NomeMazzo = "Inventato";
        // Start reads the profile again. An unknown deck falls back to Siciliane, which is not the
        // first of the list, unlike the avatar's fallback.
        s.Mazzo.Start();
        Assert.Equal("Siciliane", f.Data.NomeMazzo);
    }

    [Fact]
    public void VolumeSlidersApplyAndStoreAtOnce()
    {
        using var f = new MenuFixture();
        Assert.Equal(5, f.Program.Musica.Volume);
        var s = new Impostazioni(f.Program);
        s.Open();
        // A change takes effect without closing the settings. Music goes to the output and the
        // store, effects to the profile and the store; the fallback of 0 in the reads shows that
        // the values were really written.
        s.Volume.OnMusicaChanged(0.3f);
        s.Volume.OnEffettiChanged(0.6f);
        Assert.Equal(0.3f, f.Music.Volume);
        Assert.Equal(0.3f, f.Settings.GetFloat("VolumeMusica", 0));
        Assert.Equal(0.6f, f.Data.VolumeEffetti);
        Assert.Equal(0.6f, f.Settings.GetFloat("VolumeEffetti", 0));
    }

    [Fact]
    public void PrizePopupRaisesTheBalanceByExactlyThePrize()
    {
        using var f = new MenuFixture();
        f.Data.Gettoni = 1000;
        var premio = new VinciPremio(f.Program);
        premio.Show(50);
        Assert.Equal(1, f.Sound.Played[SoundClip.Monete]);
        // Steps of 0.07 s do not divide the animation evenly. Midway the balance lies strictly
        // between 1000 and 1050, and the close button waits for the end.
        f.Run(0.4, 0.07);
        Assert.InRange(f.Data.Gettoni, 1001, 1049);
        Assert.False(premio.chiudiButton);
        f.Run(1, 0.07);
        // The total must be exact whatever the step size: the rounding of the single increments
        // may neither lose nor add a coin.
        Assert.Equal(1050, f.Data.Gettoni);
        Assert.Equal("+50", premio.gettoniText);
        Assert.True(premio.chiudiButton);
    }

    [Fact]
    public void IncAnimazioneCountsUpAndEndsExactly()
    {
        using var f = new MenuFixture();
        f.Data.Gettoni = 50;
        f.Data.IncAnimazione(f.Program.Scheduler, f.Clock, 100);
        f.Run(0.5);
        // Half-way through, some but not all of the 100 coins have been added; a second later the
        // balance stands at exactly 50 + 100.
        Assert.InRange(f.Data.Gettoni, 51, 149);
        f.Run(1);
        Assert.Equal(150, f.Data.Gettoni);
    }

    [Fact]
    public void MessagePopupsLastTheirTimeAndStackInOrder()
    {
        using var f = new MenuFixture();
        var first = f.Program.Client.Messages.Show("uno", 1);
        var second = f.Program.Client.Messages.Show("due", 2);
        Assert.Equal([first, second], f.Program.Client.Messages.Popups);
        // After 1.05 s the first popup, due at 1 s, is gone while the second has about a second
        // left; the next run brings the total to 2.1 s and ends that one too.
        f.Run(1.05);
        Assert.Equal([second], f.Program.Client.Messages.Popups);
        f.Run(1.05);
        Assert.Empty(f.Program.Client.Messages.Popups);
    }

    [Fact]
    public void AvatarViewShowsKnownPicturesAndMedalsOnlyWhenCounted()
    {
        var view = new AvatarManager(["A-Avatar"]);
        view.LoadAvatarFromResource("A-Avatar");
        Assert.Equal("A-Avatar", view.avatar);
        // A name outside the given list clears the picture instead of keeping the previous one.
        view.LoadAvatarFromResource("A-NoAvatar");
        Assert.Null(view.avatar);
        // A medal with no count stays hidden; setting its value to 1 is enough to show it along
        // with its number.
        Assert.False(view.medagliaOro.Visible);
        view.medagliaOro.Valore = 1;
        Assert.True(view.medagliaOro.Visible);
        Assert.Equal("1", view.medagliaOro.valoreText);
    }
}
