using Vorlenta.Protocol;

namespace Vorlenta.Game.Ui;

/// <summary>The settings screen: nickname (chosen once), avatar, deck design and the two volumes.</summary>
public sealed class Impostazioni : IDisposable
{
    public const string NickNonValidoApertura = "NickName Non Valido";
    public const string NickNonValidoChiusura = "Nick Name non Valido";
    public const double DurataErrore = 3;

    private readonly ProgramContext _program;
    private Platform.ScheduledRoutine? _nascondiErrore;
    private bool _disposed;

    public Impostazioni(ProgramContext program)
    {
        _program = program;
        Volume = new ImpostazioniVolume(program);
        Avatar = new NickNameManager(program);
        Mazzo = new SelezionaMazzoManager(program);
    }

    /// <summary>The nickname input's text.</summary>
    public string DisplayName { get; set; } = "";

    public bool DisplayNameEditable { get; private set; }

    public bool errorNickPanel { get; private set; }

    public string errorNickText { get; private set; } = "";

    public bool MainerrorPanel { get; private set; }

    public string errorText { get; private set; } = "";

    /// <summary>True while the new nickname is with the back end.</summary>
    public bool InAttesa { get; private set; }

    public ImpostazioniVolume Volume { get; }

    public NickNameManager Avatar { get; }

    public SelezionaMazzoManager Mazzo { get; }

    public void Open()
    {
        if (_program.PlayerData.NickIsValid())
        {
            DisplayName = _program.PlayerData.DisplayName;
            DisplayNameEditable = false;
        }
        else
        {
            DisplayName = "";
            DisplayNameEditable = true;
            ShowErrorNick(NickNonValidoApertura);
        }
        Volume.Start();
        Avatar.Start();
        Mazzo.Start();
    }

    public void OnClickClose()
    {
        if (InAttesa)
            return;
        AggiornaMazzo();
        AggionaAvatarUrl();
        if (!DisplayNameEditable)
        {
            _program.PlaySound(Platform.SoundClip.BackButton);
            _program.Screens.Open("MainMenu");
            return;
        }
        _program.PlayerData.DisplayName = DisplayName;
        if (_program.PlayerData.NickIsValid())
            UpdateUserDisplayname(DisplayName);
        else
            ShowErrorNick(NickNonValidoChiusura);
    }

    private void AggiornaMazzo()
    {
        _program.Log.Info("Aggiorno Mazzo");
        _program.BackEnd.UpdateUserData(new Dictionary<string, string?> { ["Mazzo"] = _program.PlayerData.NomeMazzo }, () => { }, _ => { });
    }

    private void AggionaAvatarUrl() =>
        _program.BackEnd.UpdateAvatarUrl(_program.PlayerData.NameAvatar, () => { }, _ => { });

    public void UpdateUserDisplayname(string displayName)
    {
        InAttesa = true;
        _program.BackEnd.UpdateUserTitleDisplayName(displayName, _ =>
        {
            if (_disposed)
                return;
            InAttesa = false;
            _program.Screens.Open("MainMenu");
        }, (ApiError e) =>
        {
            if (_disposed)
                return;
            InAttesa = false;
            ShowError(e.Message);
        });
    }

    public void ShowError(string error)
    {
        errorText = error;
        MainerrorPanel = true;
        _program.Scheduler.Stop(_nascondiErrore);
        _nascondiErrore = _program.Scheduler.After(DurataErrore, OnEndanimerror);
    }

    public void OnEndanimerror() => MainerrorPanel = false;

    private void ShowErrorNick(string testo)
    {
        errorNickText = testo;
        errorNickPanel = true;
    }

    public void OnCloseErrorNick() => errorNickPanel = false;

    public void Dispose()
    {
        _disposed = true;
        _program.Scheduler.Stop(_nascondiErrore);
    }
}

/// <summary>The music and sound-effects sliders; every move is stored at once.</summary>
public sealed class ImpostazioniVolume
{
    private readonly ProgramContext _program;

    public ImpostazioniVolume(ProgramContext program) => _program = program;

    public float volumeMusica { get; private set; }

    public float volumeEffetti { get; private set; }

    public void Start()
    {
        volumeMusica = _program.Musica.Volume;
        volumeEffetti = _program.PlayerData.VolumeEffetti;
    }

    public void OnMusicaChanged(float valore)
    {
        volumeMusica = valore;
        _program.Musica.Volume = valore;
        _program.Settings.SetFloat(ColonnaSonora.ChiaveVolume, valore);
    }

    public void OnEffettiChanged(float valore)
    {
        volumeEffetti = valore;
        _program.Settings.SetFloat(Account.LoginManager.ChiaveVolumeEffetti, valore);
        _program.PlayerData.VolumeEffetti = valore;
    }
}

/// <summary>The avatar picker over the built-in collection; no wrap-around.</summary>
public sealed class NickNameManager
{
    private readonly ProgramContext _program;
    private int _indice;

    public NickNameManager(ProgramContext program) => _program = program;

    public IReadOnlyList<string> avatartList => _program.AvatarNames;

    public string avatar => avatartList.Count > 0 ? avatartList[_indice] : "";

    /// <summary>Showing a picture makes its name the player's avatar.</summary>
    public int IndiceAvatar
    {
        get => _indice;
        set
        {
            if (avatartList.Count == 0)
                return;
            _indice = Math.Clamp(value, 0, avatartList.Count - 1);
            _program.PlayerData.NameAvatar = avatartList[_indice];
        }
    }

    public bool CanLeft => _indice > 0;

    public bool CanRight => _indice < avatartList.Count - 1;

    public void Start()
    {
        var i = avatartList.ToList().IndexOf(_program.PlayerData.NameAvatar);
        IndiceAvatar = Math.Max(i, 0);
    }

    public void OnClickLeft()
    {
        if (CanLeft)
            IndiceAvatar--;
    }

    public void OnClickRight()
    {
        if (CanRight)
            IndiceAvatar++;
    }
}

/// <summary>The deck-design picker over the 18 designs.</summary>
public sealed class SelezionaMazzoManager
{
    public const int IndicePredefinito = 12;

    public static IReadOnlyList<string> NomeMazzi { get; } =
    [
        "Bergamasche", "Bolognesi", "Bresciane", "Genovesi", "Milanesi", "Napoletane", "Piacentine", "Piemontesi",
        "Poker", "Romagnole", "Salzburger", "Sarde", "Siciliane", "Spagnole", "Toscane", "Trentine", "Trevisane",
        "Triestine",
    ];

    private readonly ProgramContext _program;
    private int _indice = IndicePredefinito;

    public SelezionaMazzoManager(ProgramContext program) => _program = program;

    public string nomeMazzo => NomeMazzi[_indice];

    public int IndiceMazzo
    {
        get => _indice;
        set
        {
            _indice = Math.Clamp(value, 0, NomeMazzi.Count - 1);
            _program.PlayerData.NomeMazzo = NomeMazzi[_indice];
        }
    }

    public bool CanLeft => _indice > 0;

    public bool CanRight => _indice < NomeMazzi.Count - 1;

    /// <summary>A stored name that is none of the 18 falls back to the default design.</summary>
    public void Start()
    {
        var i = NomeMazzi.ToList().IndexOf(_program.PlayerData.NomeMazzo);
        IndiceMazzo = i >= 0 ? i : IndicePredefinito;
    }

    public void OnClickLeft()
    {
        if (CanLeft)
            IndiceMazzo--;
    }

    public void OnClickRight()
    {
        if (CanRight)
            IndiceMazzo++;
    }
}
