using System.Globalization;
using Vorlenta.Protocol;

namespace Vorlenta.Game.Coins;

/// <summary>
/// The captcha panel: four characters to copy on a digit keypad; the right four unlock a rewarded video
/// whose prize the server bounds per day.
/// </summary>
public sealed class Captcha : IDisposable
{
    public const string Alphabet = "01234578";
    public const string MessaggioLimite = "Hai già guardato tutti i video premio di oggi.\nTorna domani!";
    public const string MessaggioErrore = "Premio non disponibile.\nRiprova più tardi.";
    public const string AvvisoSbagliato = "Codice sbagliato: riprova";
    public const string AvvisoSoloCifre = "Il codice è fatto solo di cifre";
    public const double Ripeti = 4;
    public const int TentativiMassimi = 5;

    private readonly PremiManager _premi;
    private readonly ProgramContext _program;
    private bool _disposed;

    internal Captcha(PremiManager premi, ProgramContext program)
    {
        _premi = premi;
        _program = program;
    }

    public bool Visible { get; private set; }

    public string[] lettere { get; } = ["", "", "", ""];

    /// <summary>Each character's turn in whole degrees; a new challenge turns it further.</summary>
    public int[] Rotazioni { get; } = new int[4];

    public string inputText { get; private set; } = "";

    /// <summary>Why the input was not taken: four wrong digits, or a key that is no digit; empty otherwise.</summary>
    public string Avviso { get; private set; } = "";

    public void Show()
    {
        Visible = true;
        GeneraCaptcha();
    }

    public void Hide() => Visible = false;

    public void OnClickClose() => Hide();

    public void OnClickNuovo() => GeneraCaptcha();

    public void OnClickClear()
    {
        inputText = "";
        Avviso = "";
    }

    /// <summary>A character typed on the keyboard: a digit is a key of the pad, anything else is refused with a reason.</summary>
    public void OnCarattere(char carattere)
    {
        if (!Visible)
            return;
        if (carattere is >= '0' and <= '9')
            OnClickNumero(carattere - '0');
        else if (!char.IsWhiteSpace(carattere))
            Avviso = AvvisoSoloCifre;
    }

    /// <summary>Backspace: the last digit goes.</summary>
    public void CancellaUltima()
    {
        if (inputText.Length > 0)
            inputText = inputText[..^1];
        Avviso = "";
    }

    private void GeneraCaptcha()
    {
        inputText = "";
        Avviso = "";
        for (var i = 0; i < lettere.Length; i++)
        {
            lettere[i] = Alphabet[_program.Client.Random.Next(0, Alphabet.Length)].ToString();
            Rotazioni[i] = (Rotazioni[i] + _program.Client.Random.Next(0, 360)) % 360;
        }
    }

    public void OnClickNumero(int numero)
    {
        if (!Visible)
            return;
        if (inputText.Length >= 4)
            inputText = "";
        inputText += numero.ToString(CultureInfo.InvariantCulture);
        Avviso = "";
        if (inputText == string.Concat(lettere))
        {
            Hide();
            _premi.showVideoRiompensato(BriscolaAdsVideo.AddCoins);
        }
        else if (inputText.Length == 4)
        {
            // The wrong four stay in view with the reason; the next digit starts a new input.
            Avviso = AvvisoSbagliato;
        }
    }

    public void OttieniPremio() => Invia(Guid.NewGuid().ToString("N"), 1);

    private void Invia(string chiave, int tentativo) =>
        _program.BackEnd.ExecuteFunction(FunctionNames.PremioGuardaVideo, null, false, chiave, r =>
        {
            if (int.TryParse(r.FunctionResult?["GettoniOmaggio"]?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var gettoni))
                _premi.incGettoni(gettoni);
            ScriviPremio();
        }, e =>
        {
            _program.Log.Info("PremioGuardaVideo: " + e.Message);
            // The daily bound and other refusals do not change on a repeat; a lost answer is sent again, with
            // the same key (applied once), a few times and not at once.
            if (e.Status is >= 400 and < 500 || tentativo >= TentativiMassimi)
            {
                if (!_disposed)
                    _program.Client.Messages.Show(e.Code == ErrorCodes.DailyLimitReached ? MessaggioLimite : MessaggioErrore, 3);
                return;
            }
            _program.Scheduler.After(Ripeti, () => Invia(chiave, tentativo + 1));
        });

    public void ScriviPremio() => _program.Client.BackEnd.WritePlayerEvent("Guarda_Video", null);

    public void Dispose() => _disposed = true;
}
