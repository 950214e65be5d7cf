using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Rules;
using Vorlenta.Game.Testing;
using Xunit.Abstractions;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>
/// The rules model against the match engine: five replicas play random legal matches, and a model fed the moves
/// one replica applies must deal the same hands, offer each seat the cards its screen enabled, give each trick to
/// the same seat with the same points and end with the same sides, winners and multipliers. Then the cases a
/// random match seldom reaches, on the model alone.
/// </summary>
public class RulesModelTests(ITestOutputHelper output)
{
    public static TheoryData<VarianteGioco> Variants => new()
    {
        VarianteGioco.BriscolaChiamata, VarianteGioco.CataniaClassic, VarianteGioco.MonteEdition, VarianteGioco.ChiamaDue,
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_model_fed_the_engines_moves_agrees_with_it(VarianteGioco variante)
    {
        var failures = new List<string>();
        var tricks = 0;
        for (var seed = 1; seed <= 40; seed++)
        {
            var (failure, taken) = Follow(variante, seed);
            tricks += taken;
            if (failure is not null)
            {
                failures.Add(failure);
                output.WriteLine(failure);
            }
        }
        output.WriteLine($"{tricks} tricks");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Most seeds play well past the auction (a Catania match may end at the dead trick).
        Assert.True(tricks > 40 * 3, $"only {tricks} tricks were taken");
    }

    private static (string? Failure, int Tricks) Follow(VarianteGioco variante, int seed)
    {
        var table = new MatchTable(variante, ModalitaGioco.Medium, seed, chiamataMinima: 61 + seed % 20) { Shuffled = true };
        var offered = Enumerable.Range(0, 5).Select(_ => new Queue<int[]>()).ToArray();
        table.SetDeciders(seat => new OfferedCardsRecorder(new RandomPlayer(seed * 7 + seat), offered[seat]));
        table.OpenMatchScreens();
        var follower = new ModelFollower(table.Replicas[0], table.Room, variante, offered);
        try
        {
            table.RunUntil(() =>
            {
                follower.Observe();
                return follower.Failure is not null || (table.Replicas.All(r => r.Context.MatchScreen?.FinePartita.Visible == true)
                    && table.Replicas.All(r => r.Room.PendingDeliveries == 0));
            }, maxSeconds: 36000);
        }
        catch (InvalidOperationException e)
        {
            return ($"{variante} seed {seed}: {e.Message}", follower.Tricks);
        }
        var failure = follower.Failure ?? follower.CheckEnd(table.Replicas);
        return (failure is null ? null : $"{variante} seed {seed}: {failure}", follower.Tricks);
    }

    /// <summary>Notes the cards its seat's screen enabled each time the player plays one of them.</summary>
    private sealed class OfferedCardsRecorder(IDecider player, Queue<int[]> offered) : IDecider
    {
        public bool Act(MatchScreen screen)
        {
            var local = screen.ListPlayer.localPlayer;
            var phase = screen.Context.BriscolaManager.GameState;
            int[] enabled = local.IsMyturn && phase is GameTurnState.PlayGame or GameTurnState.GiroMorto
                ? local.MyCards.Where(c => c.Clickable).Select(c => c.indexCard).Order().ToArray()
                : [];
            var acted = player.Act(screen);
            if (enabled.Length > 0 && !local.MyCards.Any(c => c.Clickable))
                offered.Enqueue(enabled);
            return acted;
        }
    }

    /// <summary>
    /// Watches one replica after every step and applies to the model each move it sees that replica apply. The
    /// replica knows only its own cards: the deal and the Monte exchange come whole from the table's own records.
    /// </summary>
    private sealed class ModelFollower(Replica replica, InProcessRoom room, VarianteGioco variante, Queue<int[]>[] offered)
    {
        private MatchState? _model;
        private int[]? _deck;

        public string? Failure { get; private set; }

        public int Tricks { get; private set; }

        public void Observe()
        {
            if (Failure is not null || replica.Context.MatchScreen is not { } screen)
                return;
            var match = screen.Context.MatchManager;
            var mano = screen.Mano;
            var players = screen.ListPlayer.Players;
            if (mano.NumeroMano == -1 && match.IdChiamante == -1 && screen.DealerManager.CurrentDealer is { } dealer
                && Record(MatchEvent.NuovaPartita, "IMPEGNO", match.ImpegnoMazzo) is { } deal
                && deal.TryGetString("MAZZO", out var mazzo) && DeckString.TryParse(mazzo, DealRules.CardsInPlay(variante), out var deck, out _))
            {
                if (_deck is null || !deck.SequenceEqual(_deck))
                    (_deck, _model) = (deck, MatchState.Deal(variante, deck, dealer.IdPlayer));
            }
            if (_model is not { } model)
                return;
            if (model.Caller < 0 && match.IdChiamante >= 0 && players[match.IdChiamante].TipoGiocatore == TipoGiocatore.Chiamante)
            {
                for (var s = 0; s < 5; s++)
                {
                    var held = players[s].MyCards.Select(c => c.IndicePosizioneMazzo).Order();
                    var dealt = model.Hand(s).ToArray().Select(model.PositionOf).Order();
                    Expect(held.SequenceEqual(dealt), $"seat {s} was dealt other cards");
                }
                if (variante == VarianteGioco.MonteEdition)
                    Expect(match.monteCardsList.Select(c => c.IndicePosizioneMazzo).SequenceEqual(model.Stock.ToArray().Select(model.PositionOf)), "another stock");
                model.SetContract(match.IdChiamante, match.ChiamataAttuale);
            }
            if (model.Caller >= 0 && model.Called < 0 && match.IndiceCartaChiamata >= 0)
            {
                if (variante == VarianteGioco.MonteEdition)
                {
                    var exchange = room.History.Last(d => d.Code == (byte)MatchEvent.ConfermaCompagnoMonte && d.Targets is { Length: 0 }).Payload!;
                    exchange.TryGetString("CARTEDELMONTE", out var stock);
                    exchange.TryGetString("CARTECHIAMANTE", out var hand);
                    Expect(PosizioniString.TryParse(stock, 5, out var stockPairs, out _) && PosizioniString.TryParse(hand, 7, out var handPairs, out _)
                        && model.ApplyExchange(stockPairs, handPairs), "the exchange was refused");
                }
                model.Call(match.IndiceCartaChiamata);
                ExpectRoles(model, players, "at the call");
            }
            while (Failure is null && !model.Over && !model.TrickComplete && model.Caller >= 0
                && mano.handCard[model.TrickNumber].Count > model.TrickCards.Length)
            {
                var carta = mano.handCard[model.TrickNumber][model.TrickCards.Length];
                var seat = carta.IdPlayer;
                Expect(seat == model.Turn, $"seat {seat} played in trick {model.TrickNumber} where the model has seat {model.Turn} to play");
                var playable = new int[8];
                var legal = playable[..model.Playable(playable)].Order().ToArray();
                if (offered[seat].TryDequeue(out var enabled))
                    Expect(legal.SequenceEqual(enabled), $"seat {seat} in trick {model.TrickNumber} was offered [{string.Join(",", enabled)}], the model allows [{string.Join(",", legal)}]");
                else
                    Expect(false, $"seat {seat} played card {carta.indexCard} without choosing it");
                Expect(model.IsPlayable(carta.indexCard), $"card {carta.indexCard} is not playable for the model");
                if (Failure is not null)
                    return;
                model.Play(carta.indexCard);
                Expect(model.Contract == match.ChiamataAttuale, $"contract {model.Contract} against the engine's {match.ChiamataAttuale}");
            }
            if (Failure is null && model.TrickComplete && !model.AwaitingCall && screen.Context.BriscolaManager.GameState != GameTurnState.RaccogliCarte)
            {
                var trick = model.TrickNumber;
                var winner = model.Take();
                Tricks++;
                Expect(winner == screen.PrendiManager.IndiceGiocatoreChePrende, $"trick {trick} to seat {winner}, the engine gave it to {screen.PrendiManager.IndiceGiocatoreChePrende}");
                for (var s = 0; s < 5; s++)
                    Expect(model.Points(s) == players[s].PuntiPresi, $"after trick {trick} seat {s} has {model.Points(s)} points, the engine {players[s].PuntiPresi}");
            }
        }

        /// <summary>The table's whole record (sent to no seat) of the latest event of that code whose text value matches.</summary>
        private EventPayload? Record(MatchEvent code, string key, string value) => room.History
            .LastOrDefault(d => d.Code == (byte)code && d.Targets is { Length: 0 } && d.Payload!.TryGetString(key, out var v) && v == value)?.Payload;

        /// <summary>Once all five panels are up: the model's end against each client's result.</summary>
        public string? CheckEnd(IReadOnlyList<Replica> replicas)
        {
            if (_model is not { } model)
                return "the model never saw a deal";
            Expect(model.Over, $"the model is not over at trick {model.TrickNumber}");
            var screen = replica.Screen;
            ExpectRoles(model, screen.ListPlayer.Players, "at the end");
            Expect(model.CallingPoints == screen.FinePartita.TotaleCompagni, $"calling side {model.CallingPoints}, the engine {screen.FinePartita.TotaleCompagni}");
            foreach (var r in replicas)
            {
                var seat = r.Context.PlayerData.MyId;
                var fine = r.Screen.FinePartita;
                Expect((model.Won(seat), model.Multiplier(seat)) == (fine.HaiVinto, fine.MoltiplicatorePosta),
                    $"seat {seat}: the model says {(model.Won(seat) ? "won" : "lost")} x{model.Multiplier(seat)}, its panel {(fine.HaiVinto ? "won" : "lost")} x{fine.MoltiplicatorePosta}");
            }
            return Failure;
        }

        private void ExpectRoles(MatchState model, IReadOnlyList<PlayerManager> players, string when)
        {
            for (var s = 0; s < 5; s++)
                Expect(model.Role(s) == players[s].TipoGiocatore, $"{when} seat {s} is {model.Role(s)} for the model, {players[s].TipoGiocatore} for the engine");
        }

        private void Expect(bool holds, string failure)
        {
            if (!holds)
                Failure ??= failure;
        }
    }

    [Fact]
    public void A_deal_gives_each_seat_every_fifth_position_from_the_seat_after_the_dealer()
    {
        var deck = Enumerable.Range(1, 40).ToArray();
        var briscola = MatchState.Deal(VarianteGioco.BriscolaChiamata, deck, dealer: 4);
        Assert.Equal([1, 6, 11, 16, 21, 26, 31, 36], briscola.Hand(0).ToArray());
        Assert.Equal(35, briscola.PositionOf(36));
        Assert.Equal(0, briscola.Turn);
        var monte = MatchState.Deal(VarianteGioco.MonteEdition, deck, dealer: 2);
        Assert.Equal([36, 37, 38, 39, 40], monte.Stock.ToArray());
        Assert.Equal([3, 8, 13, 18, 23, 28, 33], monte.Hand(0).ToArray());
        Assert.Equal(DealRules.Nobody, DealRules.Owner(VarianteGioco.MonteEdition, 2, 35));
        Assert.Equal(3, DealRules.Owner(VarianteGioco.MonteEdition, 2, 0));
        var catania = MatchState.Deal(VarianteGioco.CataniaClassic, deck[..35], dealer: 2);
        Assert.All(Enumerable.Range(0, 5), s => Assert.Equal(7, catania.Hand(s).Length));
        Assert.True(catania.Stock.IsEmpty);
        Assert.Throws<ArgumentException>(() => MatchState.Deal(VarianteGioco.CataniaClassic, deck, dealer: 2));
    }

    [Theory]
    // contract, cards already on the dead trick (seats 0.., the caller is seat 4), hand of the seat to play, playable, contract after it plays the first playable
    [InlineData(100, new[] { 1, 9 }, new[] { 5, 10, 21 }, new[] { 10, 21 }, 100)] // 15 on the table: the Tre is fuori punto, the Re is not
    [InlineData(80, new[] { 1, 5, 9 }, new[] { 2, 6 }, new[] { 2, 6 }, 80)] // 80 + 25 + 11 stays within 120
    [InlineData(118, new int[0], new[] { 1, 5, 9, 13 }, new[] { 13 }, 117)] // every card fuori punto: the lowest, and the contract drops
    [InlineData(117, new[] { 17 }, new[] { 2, 14, 15 }, new[] { 14, 15 }, 115)] // two cards share the lowest points
    public void The_dead_trick_blocks_cards_that_put_the_contract_out_of_reach(int contract, int[] table, int[] hand, int[] playable, int after)
    {
        var state = DeadTrick(contract, table, hand);
        Span<int> cards = stackalloc int[8];
        Assert.Equal(playable, cards[..state.Playable(cards)].ToArray());
        Assert.All(hand, c => Assert.Equal(playable.Contains(c), state.IsPlayable(c)));
        state.Play(playable[0]);
        Assert.Equal(after, state.Contract);
    }

    [Fact]
    public void The_caller_is_never_blocked_in_the_dead_trick()
    {
        var state = DeadTrick(118, [21, 25, 29, 33], [1, 5]);
        Span<int> cards = stackalloc int[8];
        Assert.Equal(2, state.Playable(cards));
    }

    [Fact]
    public void A_dead_trick_the_caller_loses_with_too_many_points_ends_the_match_with_the_caller_alone()
    {
        // Contract 110; the caller (seat 4) throws an Asso, seat 1 takes it with a Coppe once Coppe is called.
        var state = DeadTrick(110, [21, 38, 25, 29], [1]);
        state.Play(1);
        Assert.True(state.AwaitingCall);
        state.Call(1);
        Assert.Equal(1, state.Take());
        Assert.True(state.Over);
        Assert.Equal((109, 11), (state.Points(4), state.Points(1)));
        Assert.Equal(TipoGiocatore.SuperChimante, state.Role(4));
        Assert.All([0, 1, 2, 3], s => Assert.Equal(TipoGiocatore.Avversario, state.Role(s)));
        // Base multiplier 3 at 110: the caller loses 4 × 3, everybody else wins 3.
        Assert.Equal([3, 3, 3, 3, -12], Enumerable.Range(0, 5).Select(state.Payoff));
    }

    [Fact]
    public void A_called_card_already_in_the_dead_trick_reveals_its_owner_at_the_call()
    {
        var state = DeadTrick(70, [2, 21, 25, 29], [33]);
        state.Play(33);
        state.Call(1);
        Assert.Equal((0, true), (state.Partner, state.PartnerRevealed));
        Assert.Equal(TipoGiocatore.Compagno, state.Role(0));
    }

    [Theory]
    // the called card: in the stock (the caller plays alone as Chiamante) or in a hand (revealed when played)
    [InlineData(36, false)]
    [InlineData(31, true)]
    public void Monte_gives_the_stock_to_the_last_trick_and_a_called_card_in_it_leaves_the_caller_without_a_partner(int calledCard, bool partnered)
    {
        var deck = Enumerable.Range(1, 40).ToArray();
        var state = MatchState.Deal(VarianteGioco.MonteEdition, deck, dealer: 4);
        // The stock holds 36..40: no points. Give it the Asso of Oro from the caller's hand (seat 2, position 2).
        state.SetContract(caller: 2, contract: 70);
        Assert.True(Swap(state, stockCard: 37, handCard: 3));
        Assert.Equal((2, 36), (state.PositionOf(37), state.PositionOf(3)));
        Assert.Equal(11, state.StockPoints);
        state.Call(calledCard - 1);
        Span<int> cards = stackalloc int[8];
        var lastBefore = new int[5];
        while (!state.Over)
        {
            state.Play(cards[state.Playable(cards) - 1]);
            if (!state.TrickComplete)
                continue;
            var last = state.TrickNumber == 6;
            var points = 0;
            foreach (var c in state.TrickCards)
                points += CardIndex.Points(c);
            for (var s = 0; s < 5; s++)
                lastBefore[s] = state.Points(s);
            var winner = state.Take();
            if (last)
                Assert.Equal(points + 11, state.Points(winner) - lastBefore[winner]);
        }
        Assert.Equal(120, Enumerable.Range(0, 5).Sum(state.Points));
        Assert.Equal(partnered, state.PartnerRevealed);
        Assert.Equal(TipoGiocatore.Chiamante, state.Role(2));
        Assert.Equal(partnered ? TipoGiocatore.Compagno : TipoGiocatore.Avversario, state.Role(0));
        // With a partner the five results sum to zero; alone, the caller's 2m meets the four opponents' m each.
        Assert.Equal(partnered ? 0 : -state.Payoff(2), Enumerable.Range(0, 5).Sum(state.Payoff));
    }

    [Fact]
    public void A_Monte_exchange_outcome_with_a_foreign_card_is_refused_whole()
    {
        var state = MatchState.Deal(VarianteGioco.MonteEdition, Enumerable.Range(1, 40).ToArray(), dealer: 4);
        state.SetContract(caller: 0, contract: 70);
        var hand = state.Hand(0).ToArray().Select(c => (state.PositionOf(c), c)).ToArray();
        var stock = state.Stock.ToArray().Select(c => (state.PositionOf(c), c)).ToArray();
        var swapped = stock.ToArray();
        (swapped[0].Item2, hand[0].Item2) = (hand[0].Item2, swapped[0].Item2);
        var foreign = swapped.ToArray();
        foreign[1].Item2 = 2; // seat 1's card
        Assert.False(state.ApplyExchange(foreign, hand));
        Assert.Equal([36, 37, 38, 39, 40], state.Stock.ToArray());
        Assert.True(state.ApplyExchange(swapped, hand));
        Assert.Equal((1, 35), (state.Stock[0], state.PositionOf(1)));
        Assert.Equal(36, state.Hand(0)[0]);
    }

    /// <summary>One stock card and one of the caller's cards trade places, as the Monte panel's outcome carries it.</summary>
    private static bool Swap(MatchState state, int stockCard, int handCard)
    {
        (int, int) After(int card) => (state.PositionOf(card), card == stockCard ? handCard : card == handCard ? stockCard : card);
        return state.ApplyExchange(state.Stock.ToArray().Select(After).ToArray(), state.Hand(state.Caller).ToArray().Select(After).ToArray());
    }

    /// <summary>A Catania dead trick with the caller at seat 4, <paramref name="table"/> played by seats 0.. and <paramref name="hand"/> for the next seat.</summary>
    private static MatchState DeadTrick(int contract, int[] table, int[] hand)
    {
        var state = new MatchState(VarianteGioco.CataniaClassic);
        state.SetContract(caller: 4, contract);
        for (var s = 0; s < table.Length; s++)
            state.Place(s, table[s]);
        foreach (var c in hand)
            state.AddToHand(table.Length, c);
        state.Lead(table.Length);
        return state;
    }
}
