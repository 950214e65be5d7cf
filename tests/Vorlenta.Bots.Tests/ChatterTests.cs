/*
 * Plays matches between computer players that also send table phrases, then checks each phrase
 * against the state of the table when it went. ChattySeat.Act lets its chatter tick first and,
 * when the count of sent phrases rises, stores a Detta snapshot; after that it waits for its pace
 * and takes its turn. The table's clock moves by scheduled steps, so the seat schedules empty
 * callbacks for the moments it waits for. The assertions run once the matches are over, on the
 * snapshots of all seats together.
 */
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Bots.Tests;

/// <summary>Chatty computer players at whole matches: each phrase they press fits what just happened at the table.</summary>
public sealed class ChatterTests
{
    private const string Dizionario = "Ciao a tutti!;Buona partita!;Bella giocata!;Complimenti!;Che fortuna!;Dai che ce la facciamo!;" +
                                      "Scusate, ho sbagliato;Sbrigati, tocca a te!;Chi è il compagno?;Carico!;Liscio!;Grazie, alla prossima!";

    /// <summary>A phrase and the table as its speaker saw it when it went.</summary>
    private sealed record Detta(string Frase, int Mano, int CarteInMano, bool FineVisibile, bool CompagnoNoto, bool DelChiamante, bool HaGiocatoInQuestaMano);

    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata, 3)]
    [InlineData(VarianteGioco.BriscolaChiamata, 8)]
    [InlineData(VarianteGioco.ChiamaDue, 5)]
    [InlineData(VarianteGioco.MonteEdition, 6)]
    public void Every_phrase_fits_its_moment(VarianteGioco variante, int seed)
    {
        var table = new MatchTable(variante, seed: seed);
        // Filled by the factory given to SetDeciders. All is true on an empty list, so the seats
        // must be in it before RunUntil first tests its condition.
        var seats = new List<ChattySeat>();
        foreach (var replica in table.Replicas)
            replica.Context.PlayerData.DizionarioString = Dizionario;
        table.SetDeciders(seat =>
        {
            // Brain, chatter and pace each get their own random stream, derived from the test's
            // seed and the seat: seed 3 at seat 2 gives 17, 35 and 41. A shared stream would let a
            // change in the chatter alter the cards played.
            var chatty = new ChattySeat(new BotBrain(new Random(seed * 5 + seat)), new BotChatter(table.Clock, new Random(seed * 11 + seat))
            {
                ProbabilitaSaluto = 1,
                Loquacita = 10,
                PausaMinima = 5,
            }, new Pace(table.Clock, Pace.SecondiPredefiniti, new Random(seed * 13 + seat))) { ContinueMatches = 2 };
            seats.Add(chatty);
            return chatty;
        });
        table.OpenMatchScreens();
        // ContinueMatches is 2, so a seat goes on twice and meets three end panels. The test is
        // for exactly 3: a seat that counted a fourth would keep the condition from holding.
        table.RunUntil(() => seats.All(s => s.Finite == 3));

        var dette = seats.SelectMany(s => s.Dette).ToList();
        var frasi = Dizionario.Split(';');
        Assert.All(dette, d => Assert.Contains(d.Frase, frasi));
        // Enough was said for the moments to be tested: greetings, praise and table talk.
        Assert.True(dette.Select(d => d.Frase).Distinct().Count() >= 4, string.Join(", ", dette.Select(d => d.Frase)));
        Assert.All(dette, d =>
        {
            Assert.False(d.FineVisibile, $"{d.Frase} over the end panel");
            switch (d.Frase)
            {
                case BotChatter.Ciao or BotChatter.BuonaPartita:
                    // Mano is the trick's index from 0, and a negative value also passes here.
                    Assert.True(d.Mano <= 0, $"{d.Frase} at trick {d.Mano}");
                    break;
                case BotChatter.BellaGiocata or BotChatter.Complimenti or BotChatter.CheFortuna:
                    Assert.True(d.Mano >= 1, $"{d.Frase} before any trick was taken");
                    break;
                case BotChatter.ChiEIlCompagno:
                    Assert.True(!d.CompagnoNoto && !d.DelChiamante && d.Mano <= 2, "asked for the partner when it was known, or by its side");
                    break;
                case BotChatter.Carico or BotChatter.Liscio:
                    Assert.True(d.HaGiocatoInQuestaMano, $"{d.Frase} without playing a card");
                    break;
                case BotChatter.Sbrigati:
                    break;
                default:
                    // A phrase of Dizionario that no case names ends here, so a new phrase from
                    // the chatter needs a case with its own rule.
                    Assert.Fail($"{d.Frase} has no moment of its own");
                    break;
            }
        });
    }

    /// <summary>A computer player whose pauses and chatter run as on a server, on the table's clock.</summary>
    private sealed class ChattySeat(IComputerPlayer brain, BotChatter chatter, Pace pace) : TablePlayer
    {
        /// <summary>
        /// Last moment a wake-up was scheduled for, by the chatter here and by the pace in _pronto.
        /// Act runs many times before that moment comes, and without these fields each run would
        /// schedule another callback for it.
        /// </summary>
        private double? _sveglia;
        private double? _pronto;

        public List<Detta> Dette { get; } = [];

        public int Finite { get; private set; }

        public override bool Act(MatchScreen screen)
        {
            // Taken before Tick, so that a higher count afterwards means this very call sent a
            // phrase.
            var inviate = chatter.Inviate;
            chatter.Tick(screen);
            var mano = screen.Mano.NumeroMano;
            // The trick number can lie outside handCard, below 0 or past its end; the player then
            // counts as having played no card.
            var mie = mano >= 0 && mano < screen.Mano.handCard.Length ? screen.Mano.handCard[mano].Count(c => c.IdPlayer == screen.ListPlayer.localPlayer.IdPlayer) : 0;
            if (chatter.Inviate > inviate)
            {
                var me = screen.ListPlayer.localPlayer;
                var match = screen.Context.MatchManager;
                // The speaker is on the caller's side as the caller, as the holder of the called
                // card, or as the revealed partner. The card test adds 1 because the two indexes
                // differ by one: IndiceCartaChiamata 4 matches indexCard 5.
                Dette.Add(new Detta(chatter.Dette[^1], mano, me.MyCards.Count, screen.FinePartita.Visible,
                    screen.ListPlayer.Players.Any(p => p.TipoGiocatore == TipoGiocatore.Compagno),
                    me.IsChiamante() || me.MyCards.Any(c => c.indexCard == match.IndiceCartaChiamata + 1) || me.TipoGiocatore == TipoGiocatore.Compagno,
                    mie > 0));
            }
            // The table's clock moves to the next step anyone waits for: the phrase about to be said is one, the end
            // of this player's look at the table another.
            if (chatter.ProssimaAlle is { } alle && alle != _sveglia)
                screen.Context.Scheduler.After((_sveglia = alle).Value - screen.Context.Clock.Now, () => { });
            // The pause holds back cards and bids but not phrases, since the chatter has already
            // ticked above.
            if (!pace.Ready(Bot.Pending(screen)))
            {
                if (pace.ReadyAt > screen.Context.Clock.Now && pace.ReadyAt != _pronto)
                    screen.Context.Scheduler.After((_pronto = pace.ReadyAt).Value - screen.Context.Clock.Now, () => { });
                return false;
            }
            // Counted before the turn below, which may close this panel and leave nothing to
            // count.
            if (screen.FinePartita.Popup is { ChiudiVisible: true })
                Finite++;
            var acted = ComputerTurn.TryAct(brain, screen) || CloseOrContinue(screen);
            if (acted)
                pace.Acted();
            return acted;
        }
    }
}
