using System.Text;

namespace Vorlenta.Game.Ui;

/// <summary>
/// The terms or the privacy notice, read inside the program: the text comes from the server's content, where
/// anybody may read these two files before signing in; the web page stays one button away.
/// </summary>
public sealed class Documento : IOverlay
{
    public const string ChiaveTermini = "Termini.txt";
    public const string ChiavePrivacy = "Privacy.txt";
    public const string Caricamento = "Caricamento del testo…";
    public const string NonDisponibile = "Il testo non è disponibile in questo momento: riprova più tardi o aprilo nel browser.";
    public const string BrowserNonAperto = "Il browser non si è aperto. Trovi il testo all'indirizzo:";

    private readonly ProgramContext _program;

    private Documento(ProgramContext program, string titolo, string chiave, string pagina)
    {
        _program = program;
        Titolo = titolo;
        Pagina = pagina;
        program.BackEnd.DownloadBytes("/content/" + chiave, bytes =>
        {
            Testo = Encoding.UTF8.GetString(bytes).Replace("\r", "", StringComparison.Ordinal).Trim();
            Caricato = true;
        }, e =>
        {
            program.Log.Warning(chiave + ": " + e.Message);
            Testo = NonDisponibile;
        });
    }

    public static Documento Termini(ProgramContext program) =>
        new(program, "Termini di servizio", ChiaveTermini, program.WebSite.TrimEnd('/') + "/Vorlenta/Termini.html");

    public static Documento Privacy(ProgramContext program) =>
        new(program, "Informativa privacy", ChiavePrivacy, program.WebSite.TrimEnd('/') + "/Vorlenta/Privacy.htm");

    public string Titolo { get; }

    public string Testo { get; private set; } = Caricamento;

    public bool Caricato { get; private set; }

    /// <summary>The same text on the product's web site.</summary>
    public string Pagina { get; }

    public bool Removed { get; private set; }

    /// <summary>Why the page did not open, with its address to type by hand; empty while nothing failed.</summary>
    public string AvvisoBrowser { get; private set; } = "";

    public void OnClickBrowser()
    {
        AvvisoBrowser = "";
        _program.Device.OpenUrl(Pagina, () =>
        {
            _program.Log.Warning("browser non aperto: " + Pagina);
            AvvisoBrowser = BrowserNonAperto + "\n" + Pagina;
        });
    }

    public void OnClickClose() => Removed = true;
}
