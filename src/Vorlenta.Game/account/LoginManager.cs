using System.Globalization;
using System.Text.Json.Nodes;
using Vorlenta.Game.Ui;
using Vorlenta.Protocol;

namespace Vorlenta.Game.Account;

/// <summary>
/// The login screen: signs in with the device's identity, loads the profile, moves an older account's data
/// into a new one, checks the minimum version and opens the main menu.
/// </summary>
public sealed class LoginManager : IDisposable
{
    public const string ChiaveAccetto = "Accetto";
    public const string ChiaveVolumeEffetti = "VolumeEffetti";
    public const string FormatoData = "yyyy/MM/dd HH:mm:ss";

    /// <summary>The title-data key this desktop build compares its version with.</summary>
    public const string ChiaveVersione = "VersioneWindow";

    private static readonly string[] ChiaviTitolo = ["VersioneAndroid", "VersioneIOS", "VersioneWindow", "Dizionario", "BadWordsFileName"];
    private static readonly string[] Statistiche =
        [StatNames.MedaglieOro, StatNames.MedaglieArgento, StatNames.MedaglieBronzo, StatNames.Iniziate, StatNames.Vittorie];

    private readonly ProgramContext _program;
    private bool _disposed;

    public LoginManager(ProgramContext program) => _program = program;

    public bool accettoTogle { get; set; }

    public WaitCursor waitCursor { get; } = new();

    public bool bannatoPanel { get; private set; }

    public bool nuovaVersionePanel { get; private set; }

    public string Versione { get; private set; } = "";

    public bool avvisoPrivacy { get; private set; }

    /// <summary>The enter button is usable while no login is under way.</summary>
    public bool buttonEntra => !waitCursor.Visible && !nuovaVersionePanel && !bannatoPanel;

    /// <summary>The text of a failure the player can retry from, or empty.</summary>
    public string errore { get; private set; } = "";

    private PlayerData Data => _program.PlayerData;

    public void Open()
    {
        accettoTogle = _program.Settings.GetInt(ChiaveAccetto, 0) == 1;
        Data.VolumeEffetti = _program.Settings.GetFloat(ChiaveVolumeEffetti, 1);
        Data.EffettiMuti = _program.Settings.GetInt(Ui.ImpostazioniVolume.ChiaveMutoEffetti, 0) == 1;
        bannatoPanel = false;
        Versione = "Ver." + _program.Device.Version;
        _program.Device.KeepScreenOn();
    }

    public void OnClickEntra()
    {
        if (!buttonEntra)
            return;
        if (!accettoTogle)
        {
            avvisoPrivacy = true;
            return;
        }
        _program.Settings.SetInt(ChiaveAccetto, 1);
        LoginVorlenta();
    }

    public void OnCloseAvvisoPrivacy() => avvisoPrivacy = false;

    /// <summary>The terms, read inside the program: a machine without a browser shows them too.</summary>
    public Documento OnClickTermini() => _program.Overlays.Add(Documento.Termini(_program));

    public Documento OnClickPrivacy() => _program.Overlays.Add(Documento.Privacy(_program));

    public InfoContatti OnClickContatti() => _program.Overlays.Add(new InfoContatti(_program));

    public void OnClicCloseBannato() => _program.Device.Quit();

    public void LoginVorlenta()
    {
        errore = "";
        waitCursor.ShowPanel("Login");
        _program.BackEnd.LoginWithCustomId(_program.Device.DeviceUniqueIdentifier, true, InfoRequest.Everything,
            Live<LoginResult>(OnLoginIdCustomSuccess), Live<ApiError>(OnLoginIdCustomFailure));
    }

    private void OnLoginIdCustomFailure(ApiError error)
    {
        if (error.Status == 401)
            bannatoPanel = true;
        else
            errore = "Accesso non riuscito, riprova.";
        _program.Log.Info("login: " + error.Message);
        waitCursor.Hide();
    }

    private void OnLoginIdCustomSuccess(LoginResult result)
    {
        Data.BackEndId = result.PlayerId;
        var info = result.InfoResultPayload;
        if (result.NewlyCreated)
        {
            Data.NameAvatar = "A-Avatar";
            Data.DisplayName = "";
        }
        else
        {
            var avatar = info?.PlayerProfile?.AvatarUrl;
            Data.NameAvatar = string.IsNullOrEmpty(avatar) ? "A-Avatar" : avatar;
            Data.DisplayName = info?.PlayerProfile?.DisplayName ?? "";
        }
        Data.Gettoni = Gettoni(info);
        GetStatistiche(info?.PlayerStatistics);

        var userData = info?.UserData ?? [];
        Data.NomeMazzo = userData.TryGetValue("Mazzo", out var mazzo) && mazzo.Value.Length > 0 ? mazzo.Value : "Siciliane";
        Data.abilitaFoto = !userData.TryGetValue("AbilitaFoto", out var foto) || !bool.TryParse(foto.Value, out var abilita) || abilita;
        Data.dataChat = userData.TryGetValue("DataChat", out var chat) && TryData(chat.Value, out var dataChat)
            ? dataChat
            : new DateTime(2000, 1, 1);
        if (userData.TryGetValue("DataPremio", out var premio) && TryData(premio.Value.Replace("Z", ""), out var dataPremio))
            Data.DataPremio = dataPremio;
        else
        {
            // No prize taken yet: it is due now. The device's local time would not be the back end's clock, which
            // the prize screen measures against, and would hold a player east of UTC back by the time difference.
            Data.DataPremio = null;
            InizializzaDataPremio();
        }
        // Started after this answer is stored, so the old account's data always lands on top of the new one's.
        if (result.NewlyCreated)
            LoginOldVorlenta();
        GetTitleData();
    }

    private void GetStatistiche(List<StatisticValue>? statistiche)
    {
        foreach (var s in statistiche ?? [])
        {
            switch (s.StatisticName)
            {
                case StatNames.MedaglieOro: Data.medagliaOro = s.Value; break;
                case StatNames.MedaglieArgento: Data.medagliaArgento = s.Value; break;
                case StatNames.MedaglieBronzo: Data.medagliaBronzo = s.Value; break;
                case StatNames.Iniziate: Data.Iniziate = s.Value; break;
                case StatNames.Vittorie: Data.Vittorie = s.Value; break;
            }
        }
    }

    private void InizializzaDataPremio()
    {
        var testo = _program.Device.LocalNow.ToString(FormatoData, CultureInfo.InvariantCulture);
        _program.BackEnd.UpdateUserData(new Dictionary<string, string?> { ["DataPremio"] = testo }, () => { }, _ => { });
    }

    private void GetTitleData() =>
        _program.BackEnd.GetTitleData(ChiaviTitolo, Live<TitleDataResult>(OnTitleDataSuccess), Live<ApiError>(e =>
        {
            // Without the title data the version cannot be checked: the player may try again.
            waitCursor.Hide();
            errore = "Accesso non riuscito, riprova.";
            _program.Log.Warning("title data: " + e.Message);
        }));

    private void OnTitleDataSuccess(TitleDataResult result)
    {
        waitCursor.Hide();
        var data = result.Data;
        var minime = ChiaviTitolo.Take(3).ToDictionary(k => k, k => Intero(data.GetValueOrDefault(k)));
        if (data.TryGetValue("Dizionario", out var dizionario))
            Data.DizionarioString = dizionario;
        if (data.TryGetValue("BadWordsFileName", out var badWords))
            Data.BadWordFileName = badWords;
        if (Intero(_program.Device.Version) < minime[ChiaveVersione])
        {
            nuovaVersionePanel = true;
            return;
        }
        ShowMainMenu();
    }

    public void ShowMainMenu() => _program.Screens.Open("MainMenu");

    // ---- migration from the older title ----

    private void LoginOldVorlenta()
    {
        waitCursor.ShowPanel("Login to old data ");
        // The migration outlives the login screen: its answers may arrive after the main menu opened.
        _program.OlderBackEnd.LoginWithCustomId(_program.Device.DeviceUniqueIdentifier, false, InfoRequest.Everything,
            OnOLdLoginIdCustomSuccess, e => _program.Log.Info("nessun vecchio account: " + e.Message));
    }

    private void OnOLdLoginIdCustomSuccess(LoginResult result)
    {
        var info = result.InfoResultPayload;
        // The player's identifier stays the new account's: the old title's one means nothing to this title's
        // friends, rankings and rooms.
        Data.NameAvatar = "A-Avatar";
        Data.DisplayName = info?.PlayerProfile?.DisplayName ?? "";
        Data.Gettoni = Gettoni(info);
        GetStatistiche(info?.PlayerStatistics);
        Data.NomeMazzo = "Siciliane";
        AggionaIlNuovoAccount();
    }

    private void AggionaIlNuovoAccount() =>
        _program.BackEnd.LoginWithCustomId(_program.Device.DeviceUniqueIdentifier, false, null, _ => OnRientra(), _ => { });

    private void OnRientra()
    {
        var args = new JsonObject
        {
            ["Gettoni"] = Data.Gettoni,
            ["Vittorie"] = Data.Vittorie,
            ["VittorieSettimana"] = 0,
            ["Iniziate"] = Data.Iniziate,
            ["MO"] = Data.medagliaOro,
            ["MA"] = Data.medagliaArgento,
            ["MB"] = Data.medagliaBronzo,
        };
        _program.BackEnd.ExecuteFunction(FunctionNames.AggiornaVecchiDati, args, true, Guid.NewGuid().ToString("N"), _ => { }, _ => { });
        if (Data.DisplayName.Length > 0 && PlayerData.NickIsValid(Data.DisplayName))
            _program.BackEnd.UpdateUserTitleDisplayName(Data.DisplayName, _ => { }, _ => { });
    }

    // ---- helpers ----

    private static int Gettoni(CombinedInfo? info) =>
        info?.UserVirtualCurrency is { } vc && vc.TryGetValue(Wire.VirtualCurrency, out var gb) ? gb : 0;

    private static int Intero(string? testo) =>
        int.TryParse(testo, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private static bool TryData(string testo, out DateTime data) =>
        DateTime.TryParseExact(testo, FormatoData, CultureInfo.InvariantCulture, DateTimeStyles.None, out data)
        || DateTime.TryParse(testo, CultureInfo.InvariantCulture, DateTimeStyles.None, out data);

    /// <summary>Answers that arrive after the screen closed are dropped.</summary>
    private Action<T> Live<T>(Action<T> handler) => v =>
    {
        if (!_disposed)
            handler(v);
    };

    public void Dispose() => _disposed = true;
}
