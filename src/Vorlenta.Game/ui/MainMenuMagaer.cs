/*
 * Holds the state and button actions of the main menu, reading the player's data from the shared
 * ProgramContext. Open starts it: it refreshes the avatar and medals, starts the back end calls,
 * then sends a player with an invalid nickname to the settings screen or fetches the deck picture
 * if the device lacks it. Back end answers come through callbacks that can outlive the menu, so
 * Dispose sets a flag they check before touching the wait cursor. Button handlers open screens by
 * name or add dialogs to the overlays, while the news button swaps both menu panels for the news
 * panel.
 */
using Vorlenta.Game.Account;
using Vorlenta.Protocol;

namespace Vorlenta.Game.Ui;

/// <summary>
/// The main menu, the hub every screen returns to: nickname, avatar and medals, news, the deck design's
/// picture, the back end's clock, the bad-word list, and the way to every other screen.
/// </summary>
public sealed class MainMenuMagaer : IDisposable
{
    private readonly ProgramContext _program;
    private bool _disposed;

    public MainMenuMagaer(ProgramContext program)
    {
        _program = program;
        avatar = new AvatarManager(program.AvatarNames);
        // Created before NewsPanel, which takes this same instance.
        News = new NewsButtonMamaner(program);
        NewsPanel = new NewsManager(program, News);
    }

    public bool topPanel { get; private set; } = true;

    public bool mainPanel { get; private set; } = true;

    public bool NewsPanelVisible { get; private set; }

    public NewsButtonMamaner News { get; }

    public NewsManager NewsPanel { get; }

    public WaitCursor waitCursor { get; } = new();

    public AvatarManager avatar { get; }

    public string DisplayName => _program.PlayerData.DisplayName;

    public string Gettoni => Numeri.Raggruppa(_program.PlayerData.Gettoni);

    private PlayerData Data => _program.PlayerData;

    /// <summary>The deck design's picture on the device.</summary>
    public string FileMazzo => Path.Combine(_program.Device.PersistentDataPath, Data.NomeMazzo + ".png");

    /// <summary>
    /// With an invalid nickname the settings screen opens instead of the deck download starting, so
    /// the picture waits for a later Open with a valid one.
    /// </summary>
    public void Open()
    {
        UpdateAvatar();
        GetDataInternet();
        _program.BadWords.CaricaParole();
        News.Open();
        _program.Network?.CercaPostoTenuto();
        if (!Data.NickIsValid())
            _program.Screens.Open("Impostazioni");
        else
            DownloadMazzo();
    }

    /// <summary>
    /// Copies the values out of the player data, so a changed avatar or medal count shows only
    /// after another call.
    /// </summary>
    public void UpdateAvatar()
    {
        avatar.LoadAvatarFromResource(Data.NameAvatar);
        avatar.medagliaOro.Valore = Data.medagliaOro;
        avatar.medagliaArgento.Valore = Data.medagliaArgento;
        avatar.medagliaBronzo.Valore = Data.medagliaBronzo;
    }

    /// <summary>
    /// A failed call overwrites any earlier time with 1 January 3000, so DataInternet never keeps a
    /// stale answer.
    /// </summary>
    public void GetDataInternet() =>
        _program.BackEnd.GetTime(r => Data.DataInternet = r.Time, _ => Data.DataInternet = new DateTime(3000, 1, 1));

    public void DownloadMazzo()
    {
        // The name comes from the back end's user data and becomes a file name: only the known designs pass.
        if (!SelezionaMazzoManager.NomeMazzi.Contains(Data.NomeMazzo))
        {
            _program.Log.Warning("mazzo sconosciuto: " + Data.NomeMazzo);
            return;
        }
        // Fixed before the request: if the player's design changes while the download runs, the
        // bytes still go to the file of the design that was asked for.
        var file = FileMazzo;
        if (File.Exists(file))
            return;
        // Shown before the request starts, so no callback can hide it first; each way out of the
        // callbacks below must call HideWait.
        waitCursor.ShowPanel("Load Mazzo");
        _program.BackEnd.GetContentDownloadUrl(Data.NomeMazzo + ".png", r =>
            _program.BackEnd.DownloadBytes(r.Url, bytes =>
            {
                if (IsPng(bytes))
                {
                    // Disk errors are caught and logged here so that control still reaches
                    // HideWait; without a file, the next call downloads again.
                    try
                    {
                        Chat.BadWordManager.ScriviFile(file, bytes);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        _program.Log.Error(e.Message);
                    }
                }
                else
                    _program.Log.Error("il mazzo scaricato non è un'immagine PNG");
                HideWait();
            }, e =>
            {
                _program.Log.Error(e.Message);
                HideWait();
            }), e =>
            {
                // The next opening of the main menu tries again; until then the match screen draws the design itself.
                HideWait();
                _program.Log.Error($"mazzo {Data.NomeMazzo} non scaricato: {e.Status} {e.Code} {e.Message}");
            });
    }

    /// <summary>
    /// A late answer may still write the picture, but leaves the cursor of a disposed menu alone.
    /// </summary>
    private void HideWait()
    {
        if (!_disposed)
            waitCursor.Hide();
    }

    /// <summary>
    /// Compares the first four bytes of the PNG signature and needs at least nine bytes, so an
    /// empty or very short answer fails before any index is read.
    /// </summary>
    private static bool IsPng(byte[] bytes) =>
        bytes.Length > 8 && bytes[0] == 0x89 && bytes[1] == (byte)'P' && bytes[2] == (byte)'N' && bytes[3] == (byte)'G';

    public void ShowNews()
    {
        topPanel = false;
        mainPanel = false;
        NewsPanelVisible = true;
        NewsPanel.Start();
    }

    public void HideNews()
    {
        topPanel = true;
        mainPanel = true;
        NewsPanelVisible = false;
    }

    /// <summary>
    /// With an empty news list the click does nothing and the menu panels stay.
    /// </summary>
    public void OnClickNews()
    {
        if (_program.NewsList.Count > 0)
            ShowNews();
    }

    public const string TestoTornaAlTavolo = "Torna al tavolo";

    /// <summary>A table still keeps this player's seat (the program closed without leaving it): the way back is offered.</summary>
    public bool TornaAlTavoloVisible => _program.Network is { PostoTenuto: not null };

    /// <summary>Pressed once: the button waits for the table's answer.</summary>
    public bool TornaAlTavoloAttivo => _program.Network is { Rientrando: false };

    public void OnClickTornaAlTavolo()
    {
        _program.PlaySound(Platform.SoundClip.MenuButton);
        _program.Network?.TornaAlTavolo();
    }

    public void OnClicClassifica() => Apri("Classifica");

    public void OnClickMultiplayer() => Apri("Lobby");

    public void OnClickImpostazioni() => Apri("Impostazioni");

    public void OnCliclPremioButton() => Apri("Premio");

    public void OnClickAmici() => Apri("Amici");

    public void OnClickShop() => Apri("Shop");

    public InfoProgramma OnClickInfo() => _program.Overlays.Add(new InfoProgramma(_program));

    public void OnClickRegole() => Apri("Regole");

    public void OnClickPartite() => Apri("Partite");

    public void onClickAds() => _program.Client.Veltro.RequestBottomBanner();

    /// <summary>
    /// Quitting hangs on the dialog's Conferma event, raised only by its confirm button and after
    /// the dialog is removed; cancelling just closes it.
    /// </summary>
    public YesNoManager OnClickEsci()
    {
        var domanda = _program.Overlays.Add(new YesNoManager());
        domanda.Show("Conferma Uscita", "Esci Da Vorlenta?");
        domanda.Conferma += OnClickConfermaUscita;
        return domanda;
    }

    public void OnClickConfermaUscita() => _program.Device.Quit();

    private void Apri(string nome)
    {
        _program.PlaySound(Platform.SoundClip.MenuButton);
        _program.Screens.Open(nome);
    }

    public void Dispose() => _disposed = true;
}
