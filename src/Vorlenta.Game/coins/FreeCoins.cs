using System.Globalization;
using Vorlenta.Game.Cards;
using Vorlenta.Protocol;

namespace Vorlenta.Game.Coins;

/// <summary>
/// The free-coins panel: the count-down to the prize time kept on the back end, measured from the back end's
/// clock (the device's own clock is never trusted), and the claim once it is due.
/// </summary>
public sealed class FreeCoins : IDisposable
{
    public const string MessaggioNonPronto = "Il premio non è ancora pronto.";
    public const string MessaggioErrore = "Premio non disponibile.\nRiprova più tardi.";

    private readonly PremiManager _premi;
    private readonly ProgramContext _program;
    private bool _disposed;

    internal FreeCoins(PremiManager premi, ProgramContext program)
    {
        _premi = premi;
        _program = program;
    }

    public string timerText { get; private set; } = "";

    public bool ProntoButton { get; private set; }

    public bool Premuto { get; private set; }

    /// <summary>Engine time at which the back end's clock was last taken.</summary>
    public double StartTime { get; private set; }

    public bool CanShow { get; private set; }

    public void Open()
    {
        CanShow = false;
        ProntoButton = false;
        timerText = "";
        StartTime = _program.Clock.Now;
        _program.BackEnd.GetTime(r =>
        {
            if (_disposed)
                return;
            _program.PlayerData.DataInternet = r.Time;
            // Measured from the answer, so the request's own latency is not counted as waiting.
            StartTime = _program.Clock.Now;
            CanShow = true;
        }, _ =>
        {
            if (!_disposed)
                _program.PlayerData.DataInternet = new DateTime(3000, 1, 1);
        });
    }

    /// <summary>Seconds until the prize is due, by the back end's clock; 0 or less when due.</summary>
    public double Rimanente
    {
        get
        {
            var data = _program.PlayerData;
            if (data.DataPremio is not { } premio)
                return 0;
            var stima = (data.DataInternet ?? DateTime.MaxValue).AddSeconds(_program.Clock.Now - StartTime);
            return (premio - stima).TotalSeconds;
        }
    }

    /// <summary>Runs every frame.</summary>
    public void Update()
    {
        if (!CanShow)
            return;
        var rimanente = Rimanente;
        if (rimanente > 0)
        {
            ProntoButton = false;
            // Whole seconds left, counted up: at 0.4 s left the panel still shows 00:00:01.
            timerText = BriscolaFunction.GetTempo(Math.Ceiling(rimanente));
        }
        else if (!Premuto)
        {
            timerText = "00:00:00";
            ProntoButton = true;
        }
        else
        {
            timerText = "";
            ProntoButton = false;
        }
    }

    public void OnClickRitira()
    {
        if (!ProntoButton)
            return;
        ProntoButton = false;
        Premuto = true;
        _premi.showVideoRiompensato(BriscolaAdsVideo.FreeCoins);
    }

    public void OttieniPremio() =>
        _program.BackEnd.ExecuteFunction(FunctionNames.OttieniPremio, null, true, Guid.NewGuid().ToString("N"), r =>
        {
            var answer = r.FunctionResult;
            if (Data(answer?["DataInternet"]?.ToString()) is { } internet)
            {
                _program.PlayerData.DataInternet = internet;
                StartTime = _program.Clock.Now;
                CanShow = true;
            }
            if (Data(answer?["DataPremio"]?.ToString()) is { } premio)
                _program.PlayerData.DataPremio = premio;
            if (int.TryParse(answer?["GettoniOmaggio"]?.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var gettoni))
                _premi.incGettoni(gettoni);
        }, e =>
        {
            _program.Log.Info("ERRORE " + e.Message);
            if (!_disposed)
                _program.Client.Messages.Show(e.Code == ErrorCodes.PrizeNotReady ? MessaggioNonPronto : MessaggioErrore, 3);
        });

    /// <summary>A date of the back end's answers, read without its "Z" as a universal time.</summary>
    public static DateTime? Data(string? testo)
    {
        if (string.IsNullOrWhiteSpace(testo))
            return null;
        return DateTime.TryParse(testo.Replace("Z", "", StringComparison.Ordinal), CultureInfo.InvariantCulture,
            DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var d) ? d : null;
    }

    public void Dispose() => _disposed = true;
}
