using Vorlenta.Game.Match;

namespace Vorlenta.Bots;

/// <summary>
/// Now and then a computer player presses one of the chat's ready-made phrases, as a person would, so that a
/// practice table is not silent. It never types: only the phrases the title data publishes are sent.
/// </summary>
public sealed class BotChatter
{

    /// <summary>Seconds between two phrases of one player, at the least and at the most.</summary>
    public const double PausaMinima = 60;
    public const double PausaMassima = 150;

    private readonly Bot _bot;
    // Its own draws: the chat must not move the brain's decisions.
    private readonly Random _random = new();
    private bool _richieste;
    private MatchScreen? _screen;
    private double _prossima;

    public BotChatter(Bot bot) => _bot = bot;

    /// <summary>The share of match screens a greeting opens, soon after the table opens.</summary>
    public double ProbabilitaSaluto { get; set; } = 0.4;

    /// <summary>Phrases sent, for the log and tests.</summary>
    public int Inviate { get; private set; }

    public void Tick(MatchScreen screen)
    {
        CaricaFrasi();
        var now = _bot.Clock.Now;
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _prossima = now + (_random.NextDouble() < ProbabilitaSaluto ? 2 + 6 * _random.NextDouble() : Pausa());
            return;
        }
        if (now < _prossima)
            return;
        _prossima = now + Pausa();
        var frasi = screen.Chat.dizionarioCanvas.Where(p => p.Label.Length > 0).ToList();
        // Nothing to say while the end panel covers the table, or before the phrases arrive.
        if (frasi.Count == 0 || screen.FinePartita.Visible)
            return;
        frasi[_random.Next(frasi.Count)].OnClick();
        Inviate++;
    }

    private double Pausa() => PausaMinima + (PausaMassima - PausaMinima) * _random.NextDouble();

    /// <summary>The phrases come with the title data, asked for once the bot has signed in.</summary>
    private void CaricaFrasi()
    {
        if (_richieste || !_bot.SignedIn)
            return;
        _richieste = true;
        _bot.BackEnd.GetTitleData(["Dizionario"], r =>
        {
            if (!r.Data.TryGetValue("Dizionario", out var frasi))
                return;
            _bot.Context.PlayerData.DizionarioString = frasi;
            _bot.Context.MatchScreen?.Chat.FillDizionario();
        }, e => _bot.Log.Warning("frasi della chat non lette: " + e.Message));
    }
}
