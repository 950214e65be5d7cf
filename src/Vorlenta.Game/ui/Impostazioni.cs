using Vorlenta.Protocol;

namespace Vorlenta.Game.Ui;

/// <summary>The settings screen: nickname (chosen once), avatar, deck design and the two volumes.</summary>
public sealed class Impostazioni : IDisposable
{
    public const string NickNonValidoApertura = "NickName Non Valido";
    public const string NickNonValidoChiusura = "Nick Name non Valido";
    public const string TitoloScelta = "Scegli il tuo nickname";
    public const string TitoloScelto = "Il tuo nickname";
    public const string AiutoScelta = "Da 1 a 15 caratteri: lettere, anche accentate, cifre, spazi e simboli comuni. Sarà il tuo nome al tavolo e non si potrà cambiare.";
    public const string AiutoScelto = "Il nickname è stato scelto e non si può cambiare.";
    public const string TitoloConferma = "Conferma nickname";
    public const double DurataErrore = 3;

    private readonly ProgramContext _program;
    private Platform.ScheduledRoutine? _nascondiErrore;
    private string _nick = "";
    private bool _provatoChiudere;
    private bool _disposed;

    public Impostazioni(ProgramContext program)
    {
        _program = program;
        Volume = new ImpostazioniVolume(program);
        Avatar = new NickNameManager(program);
        Mazzo = new SelezionaMazzoManager(program);
    }

    /// <summary>The nickname input's text, never longer than the longest valid name; checked as it changes.</summary>
    public string DisplayName
    {
        get => _nick;
        set
        {
            _nick = LimitaNick(value);
            if (DisplayNameEditable)
                Valida();
        }
    }

    public bool DisplayNameEditable { get; private set; }

    /// <summary>The heading over the input: what to do, or that the name is chosen.</summary>
    public string TitoloNick => DisplayNameEditable ? TitoloScelta : TitoloScelto;

    public string AiutoNick => DisplayNameEditable ? AiutoScelta : AiutoScelto;

    /// <summary>Characters typed against the longest valid name, for instance "7/15".</summary>
    public string ContatoreNick => $"{_nick.Length}/{NickRules.MaxLength}";

    /// <summary>Why the typed name cannot be saved; empty while it can, or before anything is typed.</summary>
    public string MotivoNick { get; private set; } = "";

    public bool errorNickPanel { get; private set; }

    public string errorNickText { get; private set; } = "";

    public bool MainerrorPanel { get; private set; }

    public string errorText { get; private set; } = "";

    /// <summary>True while the new nickname is with the back end.</summary>
    public bool InAttesa { get; private set; }

    public ImpostazioniVolume Volume { get; }

    public NickNameManager Avatar { get; }

    public SelezionaMazzoManager Mazzo { get; }

    /// <summary>The name as it will be saved: blanks at either end are dropped.</summary>
    public static string NormalizzaNick(string testo) => testo.Trim();

    /// <summary>The input is bounded to the longest valid name.</summary>
    public static string LimitaNick(string? testo) =>
        testo is null ? "" : testo.Length > NickRules.MaxLength ? testo[..NickRules.MaxLength] : testo;

    /// <summary>What is wrong with a typed name, as the player reads it; empty when it can be saved.</summary>
    public static string Motivo(string testo)
    {
        var nick = NormalizzaNick(testo);
        var problema = testo.Length > 0 && nick.Length == 0 ? NickProblem.OnlySpaces : NickRules.Check(nick);
        return problema switch
        {
            NickProblem.None => "",
            NickProblem.Empty => "Scrivi un nickname da 1 a 15 caratteri.",
            NickProblem.OnlySpaces => "Il nickname non può essere fatto solo di spazi.",
            NickProblem.TooLong => "Al massimo 15 caratteri.",
            _ => NickRules.FirstRefused(nick) is { } c && !char.IsControl(c) && !char.IsSurrogate(c)
                ? $"Il carattere «{c}» non è ammesso: usa lettere, cifre, spazi e simboli comuni."
                : "Un carattere non è ammesso: usa lettere, cifre, spazi e simboli comuni.",
        };
    }

    public void Open()
    {
        if (_program.PlayerData.NickIsValid())
        {
            DisplayNameEditable = false;
            DisplayName = _program.PlayerData.DisplayName;
        }
        else
        {
            // A new player first reads what to do; the error waits for something to be wrong.
            DisplayNameEditable = true;
            DisplayName = "";
        }
        Volume.Start();
        Avatar.Start();
        Mazzo.Start();
    }

    private void Valida()
    {
        MotivoNick = _nick.Length == 0 && !_provatoChiudere ? "" : Motivo(_nick);
        if (MotivoNick.Length == 0)
            errorNickPanel = false;
        else
            ShowErrorNick(_provatoChiudere ? NickNonValidoChiusura : NickNonValidoApertura);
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
        var nick = NormalizzaNick(DisplayName);
        if (!Account.PlayerData.NickIsValid(nick))
        {
            _provatoChiudere = true;
            Valida();
            return;
        }
        ChiediConferma(nick);
    }

    /// <summary>The name is locked once saved, so the player says yes to it first.</summary>
    private void ChiediConferma(string nick)
    {
        var domanda = _program.Overlays.Add(new YesNoManager());
        domanda.Show(TitoloConferma, $"«{nick}» sarà il tuo nome al tavolo:\nnon potrai più cambiarlo.");
        domanda.Conferma += () =>
        {
            if (!_disposed)
                UpdateUserDisplayname(nick);
        };
    }

    private void AggiornaMazzo()
    {
        _program.Log.Info("Aggiorno Mazzo");
        _program.BackEnd.UpdateUserData(new Dictionary<string, string?> { ["Mazzo"] = _program.PlayerData.NomeMazzo }, () => { }, _ => { });
    }

    private void AggionaAvatarUrl() =>
        _program.BackEnd.UpdateAvatarUrl(_program.PlayerData.NameAvatar, () => { }, _ => { });

    /// <summary>The profile takes the name only once the back end has stored it, so a refusal leaves no name behind.</summary>
    public void UpdateUserDisplayname(string displayName)
    {
        InAttesa = true;
        _program.BackEnd.UpdateUserTitleDisplayName(displayName, _ =>
        {
            if (_disposed)
                return;
            InAttesa = false;
            _program.PlayerData.DisplayName = displayName;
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

/// <summary>The music and sound-effects sliders and their mute toggles; every change is stored at once.</summary>
public sealed class ImpostazioniVolume
{
    public const string ChiaveMutoEffetti = "MutoEffetti";

    private readonly ProgramContext _program;

    public ImpostazioniVolume(ProgramContext program) => _program = program;

    public float volumeMusica { get; private set; }

    public float volumeEffetti { get; private set; }

    public bool mutoMusica { get; private set; }

    public bool mutoEffetti { get; private set; }

    public void Start()
    {
        volumeMusica = _program.Musica.Volume;
        volumeEffetti = _program.PlayerData.VolumeEffetti;
        mutoMusica = _program.Musica.Muto;
        mutoEffetti = _program.PlayerData.EffettiMuti;
    }

    /// <summary>A slider's value as the player reads it, for instance "80%".</summary>
    public static string Percentuale(float valore) => $"{(int)MathF.Round(Math.Clamp(valore, 0, 1) * 100)}%";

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

    public void OnMutoMusica(bool muto)
    {
        mutoMusica = muto;
        _program.Musica.Muto = muto;
        _program.Settings.SetInt(ColonnaSonora.ChiaveMuto, muto ? 1 : 0);
    }

    public void OnMutoEffetti(bool muto)
    {
        mutoEffetti = muto;
        _program.PlayerData.EffettiMuti = muto;
        _program.Settings.SetInt(ChiaveMutoEffetti, muto ? 1 : 0);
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
