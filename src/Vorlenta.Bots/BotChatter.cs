using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots;

/// <summary>
/// Now and then a computer player presses one of the chat's ready-made phrases, as a person would, and only when
/// the phrase fits what just happened at the table: a greeting as the table opens, praise for a rich trick its
/// side took, "Carico!" as it loads its side's trick, the farewell as it leaves. It never types, and it never
/// talks over another line just said; a phrase it does not know the moment of is never sent.
/// </summary>
public sealed class BotChatter(IClock clock, Random random)
{

    /// <summary>A rich trick, worth praising or grumbling at.</summary>
    public const int PuntiPresaRicca = 20;

    public const string Ciao = "Ciao a tutti!";
    public const string BuonaPartita = "Buona partita!";
    public const string BellaGiocata = "Bella giocata!";
    public const string Complimenti = "Complimenti!";
    public const string CheFortuna = "Che fortuna!";
    public const string ChiEIlCompagno = "Chi è il compagno?";
    public const string Carico = "Carico!";
    public const string Liscio = "Liscio!";
    public const string Sbrigati = "Sbrigati, tocca a te!";
    public const string Congedo = "Grazie, alla prossima!";

    private const double AttesaLunga = 20;

    private MatchScreen? _screen;
    private int _partita = -1;
    private readonly int[] _puntiPresi = new int[5];
    private int _carteMie;
    private (PlayerManager? Giocatore, double Da, bool Detto) _turno;
    private bool _compagnoChiesto;
    private int _righe;
    private double _ultimaRiga = double.NegativeInfinity;
    private double _ultimaMia = double.NegativeInfinity;
    /// <summary>The phrase about to go: when, whether it goes whatever the table shows, and the trick it speaks of (−2 for none).</summary>
    private (string Frase, double Quando, bool Sempre, int Mano)? _prossima;

    /// <summary>The share of match screens a greeting opens, soon after the table opens.</summary>
    public double ProbabilitaSaluto { get; set; } = 0.4;

    /// <summary>Seconds at the least between two phrases of one player, greeting and farewell aside.</summary>
    public double PausaMinima { get; set; } = 25;

    /// <summary>How readily it speaks when a moment fits a phrase: 1 is as a chatty person, 0 never.</summary>
    public double Loquacita { get; set; } = 1;

    /// <summary>Phrases sent, for the log and tests.</summary>
    public int Inviate { get; private set; }

    /// <summary>Each phrase sent, in order.</summary>
    public List<string> Dette { get; } = [];

    /// <summary>When the phrase it is about to say goes, if any.</summary>
    public double? ProssimaAlle => _prossima?.Quando;

    public void Tick(MatchScreen screen)
    {
        var now = clock.Now;
        if (!ReferenceEquals(screen, _screen))
        {
            _screen = screen;
            _partita = -1;
            if (random.NextDouble() < ProbabilitaSaluto)
                _prossima = (random.Next(2) == 0 ? Ciao : BuonaPartita, now + 2 + 6 * random.NextDouble(), true, -2);
        }
        if (screen.Chat.Content.Count != _righe)
        {
            _righe = screen.Chat.Content.Count;
            _ultimaRiga = now;
        }
        Osserva(screen, now);
        if (_prossima is not { } prossima || now < prossima.Quando)
            return;
        _prossima = null;
        // Nothing while the end panel covers the table, nor right over a line another player just said, nor about a
        // trick already taken.
        if (!prossima.Sempre && (screen.FinePartita.Visible || now - _ultimaRiga < 3 || (prossima.Mano != -2 && prossima.Mano != screen.Mano.NumeroMano)))
            return;
        Di(screen, prossima.Frase);
    }

    /// <summary>The player leaves the table at the end of a match: it says goodbye first, at once.</summary>
    public void Saluta(MatchScreen screen)
    {
        if (random.NextDouble() < 0.6 * Loquacita)
            Di(screen, Congedo);
    }

    private void Osserva(MatchScreen screen, double now)
    {
        var players = screen.ListPlayer.Players;
        var me = screen.ListPlayer.localPlayer;
        var match = screen.Context.MatchManager;
        var mano = screen.Mano;
        if (_partita != mano.NumeroMano && mano.NumeroMano <= 0)
        {
            // A new deal: nothing taken, nothing played, nobody asked about yet.
            Array.Clear(_puntiPresi);
            _carteMie = 0;
            _compagnoChiesto = false;
        }
        var manoNuova = _partita != mano.NumeroMano;
        _partita = mano.NumeroMano;

        for (var seat = 0; seat < players.Count && seat < _puntiPresi.Length; seat++)
        {
            var presi = players[seat].PuntiPresi - _puntiPresi[seat];
            _puntiPresi[seat] = players[seat].PuntiPresi;
            if (presi < PuntiPresaRicca || seat == me.IdPlayer)
                continue;
            var lato = Lato(screen, me, seat);
            if (lato > 0)
                Forse(0.35, random.Next(2) == 0 ? BellaGiocata : Complimenti);
            else if (lato < 0)
                Forse(0.2, CheFortuna);
        }

        if (mano.NumeroMano >= 0 && mano.NumeroMano < mano.handCard.Length)
        {
            var trick = mano.handCard[mano.NumeroMano];
            var mie = trick.Count(c => c.IdPlayer == me.IdPlayer);
            if (mie > _carteMie && trick.FindIndex(c => c.IdPlayer == me.IdPlayer) is var posto and >= 0)
                Giocata(screen, me, trick, posto);
            _carteMie = mie;
        }
        else
            _carteMie = 0;

        // An opponent of the caller wonders aloud in the first tricks while the partner stays hidden.
        if (manoNuova && !_compagnoChiesto && mano.NumeroMano is >= 0 and <= 2 && match.IndiceCartaChiamata >= 0 && !me.IsChiamante()
            && me.TipoGiocatore != TipoGiocatore.Compagno && me.MyCards.All(c => c.indexCard != match.IndiceCartaChiamata + 1)
            && !players.Any(p => p.TipoGiocatore == TipoGiocatore.Compagno))
        {
            _compagnoChiesto = true;
            Forse(0.3, ChiEIlCompagno);
        }

        // Someone else keeps the table waiting.
        var turno = mano.CurrentPlayer;
        if (!ReferenceEquals(turno, _turno.Giocatore))
            _turno = (turno, now, false);
        else if (turno is not null && turno != me && !_turno.Detto && now - _turno.Da > AttesaLunga)
        {
            _turno.Detto = true;
            Forse(0.5, Sbrigati);
        }
    }

    /// <summary>Its own card just went down: a load on its side's trick, or a worthless lead.</summary>
    private void Giocata(MatchScreen screen, PlayerManager me, List<Carta> trick, int posto)
    {
        var carta = trick[posto];
        var called = screen.Context.MatchManager.IndiceCartaChiamata;
        if (posto == 0)
        {
            if (carta.Punti() == 0 && !CardIndex.IsTrump(carta.indexCard, called))
                Forse(0.15, Liscio, screen.Mano.NumeroMano);
            return;
        }
        if (carta.Punti() < 10)
            return;
        var before = trick.Take(posto).ToArray();
        var winner = before[Game.Rules.TrickRules.Winner(before.Select(c => c.indexCard).ToArray(), called)].IdPlayer;
        if (Lato(screen, me, winner) > 0)
            Forse(0.3, Carico, screen.Mano.NumeroMano);
    }

    /// <summary>+1 for a seat known to play on this player's side, −1 for one known to play against it, 0 while unknown.</summary>
    private static int Lato(MatchScreen screen, PlayerManager me, int seat)
    {
        if (BotBrain.IsFriend(screen, me, seat))
            return 1;
        var match = screen.Context.MatchManager;
        var other = screen.ListPlayer.Players[seat];
        var otherCalling = other.IsChiamante() || other.TipoGiocatore is TipoGiocatore.Compagno or TipoGiocatore.SuperChimante;
        var meCalling = me.IsChiamante() || me.TipoGiocatore is TipoGiocatore.Compagno or TipoGiocatore.SuperChimante
                        || me.MyCards.Any(c => c.indexCard == match.IndiceCartaChiamata + 1);
        if (!meCalling)
            return otherCalling ? -1 : 0;
        // The caller knows its opponents once its partner is out; the partner and a caller alone know them at once.
        var partnerKnown = screen.ListPlayer.Players.Any(p => p.TipoGiocatore == TipoGiocatore.Compagno);
        return !me.IsChiamante() || partnerKnown || me.TipoGiocatore == TipoGiocatore.SuperChimante ? -1 : 0;
    }

    /// <summary>Says <paramref name="frase"/> in a moment, now and then; <paramref name="mano"/> binds it to the trick on the table.</summary>
    private void Forse(double probabilita, string frase, int mano = -2)
    {
        if (_prossima is null && clock.Now - _ultimaMia >= PausaMinima && random.NextDouble() < probabilita * Loquacita)
            _prossima = (frase, clock.Now + 0.8 + 1.2 * random.NextDouble(), false, mano);
    }

    private void Di(MatchScreen screen, string frase)
    {
        // Only the phrases the title publishes are pressed; one it does not list is not said.
        if (screen.Chat.dizionarioCanvas.FirstOrDefault(p => p.Label == frase) is not { } parola)
            return;
        parola.OnClick();
        _ultimaMia = clock.Now;
        Inviate++;
        Dette.Add(frase);
    }
}
