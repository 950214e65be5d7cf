using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Rules;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>
/// The table's server keeps the cards hidden and honest: no seat is told a card it could not see at a real
/// table, every client can check the revealed deal and catches a forged one, a seat whose state drifted from the
/// table's is named at its next trick, and the table counts each seat's declarations once and only when they hold.
/// </summary>
public class FairTableTests
{
    public static TheoryData<VarianteGioco> Variants => new()
    {
        VarianteGioco.BriscolaChiamata, VarianteGioco.CataniaClassic, VarianteGioco.MonteEdition, VarianteGioco.ChiamaDue,
    };

    private const int Seeds = 20;

    [Theory]
    [MemberData(nameof(Variants))]
    public void No_seat_is_told_a_card_it_could_not_see_and_every_seat_checks_the_revealed_deal(VarianteGioco variante)
    {
        var stockShown = 0;
        for (var seed = 1; seed <= Seeds; seed++)
        {
            var joins = new Dictionary<int, Delivery[]>();
            var table = Play(variante, seed, matches: 2, joins);
            var leaks = Leaks(table, joins);
            Assert.True(leaks.Count == 0, string.Join("\n", leaks));
            Assert.All(table.Replicas, r => Assert.True(r.Screen.FinePartita.MazzoVerificato, $"seed {seed}: {r} {r.Screen.FinePartita.VerificaText}"));
            ForgedRevealsFail(table.Replicas[seed % 5], Reveal(table));
            stockShown += table.Room.History.Count(d => d.Code == (byte)MatchEvent.CarteDelMonte);
        }
        // The walk met the Monte caller's own view of the stock, not only the others'.
        Assert.Equal(variante == VarianteGioco.MonteEdition, stockShown > 0);
    }

    /// <summary>
    /// A reveal changed in one card or one salt byte no longer matches the commitment the seat was dealt with; a
    /// deck with a commitment of its own is still caught when a card another seat played sits elsewhere in it.
    /// </summary>
    private static void ForgedRevealsFail(Replica replica, (string Mazzo, string Sale) reveal)
    {
        var fine = replica.Screen.FinePartita;
        replica.Log.Echo = false;
        var deck = Cards(reveal.Mazzo);
        (deck[0], deck[1]) = (deck[1], deck[0]);
        var salt = Convert.FromHexString(reveal.Sale);
        salt[5] ^= 1;
        foreach (var (mazzo, sale) in new[] { (DeckString.Format(deck), reveal.Sale), (reveal.Mazzo, Convert.ToHexStringLower(salt)) })
        {
            fine.VerificaMazzo(mazzo, sale);
            Assert.False(fine.MazzoVerificato);
            Assert.Equal(FinePartitaManager.MessaggioMazzoNonVerificabile, fine.VerificaText);
        }
        fine.VerificaMazzo(reveal.Mazzo, reveal.Sale);
        Assert.True(fine.MazzoVerificato);

        var match = replica.Context.MatchManager;
        var (variante, dealer) = (replica.Context.BriscolaManager.Variante, replica.Screen.DealerManager.CurrentDealer!.IdPlayer);
        var moved = match.CarteViste.Keys.First(p => !match.PosizioniScambio.Contains(p)
            && DealRules.Owner(variante, dealer, p) != replica.Context.PlayerData.MyId);
        var other = Enumerable.Range(0, deck.Length).First(p => p != moved && !match.PosizioniScambio.Contains(p));
        deck = Cards(reveal.Mazzo);
        (deck[moved], deck[other]) = (deck[other], deck[moved]);
        var forged = DeckString.Format(deck);
        var honestSalt = Convert.FromHexString(reveal.Sale);
        Assert.True(DeckCommitment.Matches(DeckCommitment.Compute(honestSalt, forged), reveal.Sale, forged));
        var cardsInPlay = replica.Context.BriscolaManager.CarteInGioco;
        Assert.NotNull(DeckCommitment.Mismatch(forged, cardsInPlay, match.CarteViste, match.PosizioniScambio));
        Assert.Null(DeckCommitment.Mismatch(reveal.Mazzo, cardsInPlay, match.CarteViste, match.PosizioniScambio));
    }

    [Theory]
    [InlineData(MatchEvent.TiraCarta)]
    [InlineData(MatchEvent.RaccogliCarte)]
    public void A_forged_resend_under_an_applied_identifier_is_told_no_hidden_card(MatchEvent code)
    {
        var table = NewTable(VarianteGioco.MonteEdition, seed: 2, matches: 1);
        var referee = table.Referee.Referee.Context;
        table.RunUntil(() => referee.BriscolaManager.GameState == GameTurnState.PlayGame && referee.MatchScreen!.Mano.NumeroMano >= 1);
        var cheat = table.Replicas[0];
        var seat = cheat.Context.PlayerData.MyId;
        var screen = referee.MatchScreen!;
        var hidden = screen.Mazzo.carte.First(c => !c.buttata && c.IdPlayer is >= 0 && c.IdPlayer != seat).IndicePosizioneMazzo;
        // Any identifier at or below the sender's highest applied one passes for a resend of an event already played.
        var payload = new EventPayload().Set(BriscolaEventManager.ChiaveEventCode, $"1-{cheat.Room.LocalActorNumber}");
        if (code == MatchEvent.TiraCarta)
            payload.Set("IDPLAYER", seat).Set("NUMEROMANO", screen.Mano.NumeroMano).Set("INDICEPOSIZIONEMAZZO", hidden);
        else
            payload.Set("IDPRENDE", seat).Set("MANO", referee.BriscolaManager.NumeroMani - 1);
        Raw(cheat, code, payload);

        var leaks = Leaks(table);
        Assert.True(leaks.Count == 0, string.Join("\n", leaks));
    }

    public static TheoryData<string, string, int[], int[], bool> MismatchCases => new()
    {
        // name, deck (5 cards), seen as position/index pairs, exchange positions, whether the deck holds what was seen
        { "every seen card where it was seen", "3;1;4;5;2;", [0, 3, 2, 4], [], true },
        { "a seen card at another position", "3;1;4;5;2;", [0, 1], [], false },
        { "two seen cards swapped", "3;1;4;5;2;", [0, 1, 1, 3], [], false },
        { "a seen card moved within the exchange", "3;1;4;5;2;", [3, 2, 4, 5], [3, 4], true },
        { "a seen card moved into the exchange from outside", "3;1;4;5;2;", [3, 1], [3, 4], false },
        { "an exchange card seen outside the exchange", "3;1;4;5;2;", [0, 5], [3, 4], false },
        { "a seen position past the deck", "3;1;4;5;2;", [7, 3], [], false },
        { "a card twice in the deck", "3;1;4;3;2;", [0, 3], [], false },
        { "a card missing from the deck", "3;1;4;5;", [0, 3], [], false },
        { "a deck string without its last ';'", "3;1;4;5;2", [0, 3], [], false },
    };

    [Theory]
    [MemberData(nameof(MismatchCases))]
    public void A_revealed_deck_must_hold_each_seen_card_where_it_was_seen_the_exchange_as_a_set(string name, string deck,
        int[] seenPairs, int[] exchanged, bool holds)
    {
        var seen = new Dictionary<int, int>();
        for (var i = 0; i < seenPairs.Length; i += 2)
            seen[seenPairs[i]] = seenPairs[i + 1];
        var problem = DeckCommitment.Mismatch(deck, 5, seen, exchanged.ToHashSet());
        Assert.True(holds == problem is null, $"{name}: {problem ?? "no problem found"}");
    }

    public static TheoryData<VarianteGioco, string, string> Corruptions => new()
    {
        { VarianteGioco.BriscolaChiamata, "punti", "posti" },
        { VarianteGioco.MonteEdition, "carta", "carte" },
        { VarianteGioco.CataniaClassic, "chiamata", "fase" },
        { VarianteGioco.ChiamaDue, "carta", "carte" },
    };

    [Theory]
    [MemberData(nameof(Corruptions))]
    public void A_seat_whose_state_drifted_is_named_with_the_part_at_its_next_trick(VarianteGioco variante, string corruption, string part)
    {
        var table = NewTable(variante, seed: 3, matches: 1);
        var victim = table.Replicas[2];
        var seat = victim.Context.PlayerData.MyId;
        var screen = () => victim.Context.MatchScreen;
        // Mid-trick once this seat has played its card, so the corrupted hand card stays in hand until the trick is taken.
        table.RunUntil(() => screen() is { } s && s.Context.BriscolaManager.GameState == GameTurnState.PlayGame && s.Mano.NumeroMano >= 1
            && s.Mano.handCard[s.Mano.NumeroMano].Any(c => c.IdPlayer == seat) && s.Mano.handCard[s.Mano.NumeroMano].Count < 5
            && s.ListPlayer.localPlayer.MyCards.Count > 0);
        var mano = victim.Screen.Mano.NumeroMano;
        switch (corruption)
        {
            case "punti":
                victim.Screen.ListPlayer.Players[(seat + 1) % 5].PuntiPresi += 1;
                break;
            case "carta":
                var card = victim.Screen.ListPlayer.localPlayer.MyCards[0];
                card.indexCard = card.indexCard % CardIndex.Count + 1;
                break;
            case "chiamata":
                victim.Context.MatchManager.ChiamataAttuale -= 1;
                break;
        }
        Assert.Empty(table.Referee.Desyncs);
        table.RunUntil(() => table.Referee.Desyncs.Count > 0 || victim.Screen.FinePartita.Visible);

        var desync = Assert.Single(table.Referee.Desyncs);
        Assert.StartsWith($"seat {seat} (actor {victim.Room.LocalActorNumber}) differs from the referee after trick {mano}, first in {part}", desync);
        Assert.Contains(desync, table.Referee.Log.Errors);
    }

    public static TheoryData<string> RefusalCases()
    {
        var cases = new TheoryData<string>();
        foreach (var name in Refusals.Keys)
            cases.Add(name);
        return cases;
    }

    [Theory]
    [MemberData(nameof(RefusalCases))]
    public void The_table_passes_on_a_declaration_only_when_it_holds(string name)
    {
        var (table, act, reason) = Refusals[name]();
        var before = table.Room.Refusals.Count;
        var sequence = table.Room.Sequence;
        act();
        if (reason is null)
        {
            Assert.Equal(before, table.Room.Refusals.Count);
            Assert.True(table.Room.Sequence > sequence);
            return;
        }
        var refusal = Assert.Single(table.Room.Refusals.Skip(before));
        Assert.Equal(reason, refusal.Reason);
        Assert.Equal(sequence, table.Room.Sequence);
    }

    [Fact]
    public void A_seats_second_ready_counts_once_and_the_next_deal_waits_for_all_five()
    {
        var table = Play(VarianteGioco.BriscolaChiamata, seed: 5, matches: 1);
        var deals = DealRecords(table);
        Continue(table, table.Replicas[0]);
        Raw(table.Replicas[0], MatchEvent.GiocatorePronto);
        Continue(table, [.. table.Replicas.Skip(1).Take(3)]);

        Assert.Equal("già pronto", Assert.Single(table.Room.Refusals).Reason);
        Assert.Equal(deals, DealRecords(table));
        Assert.Equal(4, table.Referee.Referee.Context.MatchScreen!.ProntiManager.GiocatoriPronti);
        Continue(table, table.Replicas[4]);
        Assert.Equal(deals + 1, DealRecords(table));
    }

    /// <summary>The seats press "continue" and the table runs until each one's ready is stamped.</summary>
    private static void Continue(MatchTable table, params Replica[] replicas)
    {
        var from = table.Room.Sequence;
        foreach (var replica in replicas)
            replica.Screen.FinePartita.OnClickContinua();
        table.RunUntil(() => replicas.All(r => table.Room.History.Any(d => d.Sequence > from
            && d.Code == (byte)MatchEvent.GiocatorePronto && d.SenderActor == r.Room.LocalActorNumber)));
        table.Settle();
    }

    /// <summary>Each case: a table brought to the moment, the event a client raises there, and the table's reason (null: passed on).</summary>
    private static readonly Dictionary<string, Func<(MatchTable Table, Action Act, string? Reason)>> Refusals = new()
    {
        ["pezzente from a hand without points"] = () =>
        {
            var table = AtAuction(VarianteGioco.ChiamaDue, MatchTable.DeckFor(40, Enumerable.Range(21, 8).ToArray()));
            return (table, () => Raw(table.Replicas[0], MatchEvent.Pezzente), null);
        },
        ["a ready mid-match"] = () =>
        {
            var table = AtAuction(VarianteGioco.BriscolaChiamata);
            return (table, () => Raw(table.Replicas[2], MatchEvent.GiocatorePronto), "pronto durante la partita");
        },
        ["pezzente from a hand with points"] = () =>
        {
            var table = AtAuction(VarianteGioco.BriscolaChiamata);
            return (table, () => Raw(table.Replicas[0], MatchEvent.Pezzente), "la mano ha punti");
        },
        ["pezzente out of turn"] = () =>
        {
            var table = AtAuction(VarianteGioco.ChiamaDue, MatchTable.DeckFor(40, [], Enumerable.Range(21, 8).ToArray()));
            return (table, () => Raw(table.Replicas[1], MatchEvent.Pezzente), "fuori turno");
        },
        ["all passed before four passes"] = () =>
        {
            var table = AtAuction(VarianteGioco.MonteEdition);
            return (table, () => Raw(table.Replicas[0], MatchEvent.HannoPassatoTutti), "non hanno passato tutti");
        },
        ["a lowered contract of the wrong value"] = () =>
        {
            var table = AtBlockedDeadTrick();
            return (table, () => Raw(table.Replicas[1], MatchEvent.ScalaChiamata, new EventPayload().Set("NUOVACHIAMATA", 100)),
                "chiamata scesa sbagliata");
        },
        ["a lowered contract of what the lowest card leaves"] = () =>
        {
            var table = AtBlockedDeadTrick();
            return (table, () => Raw(table.Replicas[1], MatchEvent.ScalaChiamata, new EventPayload().Set("NUOVACHIAMATA", 108)), null);
        },
        ["a lowered contract from a seat not to play"] = () =>
        {
            var table = AtBlockedDeadTrick();
            return (table, () => Raw(table.Replicas[2], MatchEvent.ScalaChiamata, new EventPayload().Set("NUOVACHIAMATA", 108)), "fuori turno");
        },
        ["a lowered contract in the auction"] = () =>
        {
            var table = AtAuction(VarianteGioco.BriscolaChiamata);
            return (table, () => Raw(table.Replicas[0], MatchEvent.ScalaChiamata, new EventPayload().Set("NUOVACHIAMATA", 100)), "fuori fase");
        },
    };

    /// <summary>The auction's first turn, seat 0 to bid (seat 4 deals); every hand has points unless a deck is given.</summary>
    private static MatchTable AtAuction(VarianteGioco variante, int[]? deck = null)
    {
        var table = new MatchTable(variante);
        table.RigNextDeck(deck ?? Enumerable.Range(1, DealRules.CardsInPlay(variante)).ToArray());
        table.OpenMatchScreens();
        var referee = table.Referee.Referee.Context;
        table.RunUntil(() => referee.BriscolaManager.GameState == GameTurnState.Chiamata && referee.MatchScreen!.Mano.CurrentPlayer?.IdPlayer == 0);
        return table;
    }

    /// <summary>
    /// Catania's dead first trick: seat 0 bid 118 and led its Donna; seat 1 holds only cards of ten points or more,
    /// all blocked, so it may lower the contract to 120 − 10 − 2 = 108. The table stops before seat 1 hears its turn.
    /// </summary>
    private static MatchTable AtBlockedDeadTrick()
    {
        var table = new MatchTable(VarianteGioco.CataniaClassic);
        table.RigNextDeck(MatchTable.DeckFor(35, [17, 21, 22, 23, 24, 25, 26], [1, 2, 3, 4, 5, 6, 7]));
        table.SetDeciders(seat => seat == 0 ? new ScriptedPlayer(BidAction.Bid(118)) : new ScriptedPlayer());
        table.OpenMatchScreens();
        var referee = table.Referee.Referee.Context;
        table.RunUntil(() => referee.BriscolaManager.GameState == GameTurnState.GiroMorto && referee.MatchScreen!.Mano.CurrentPlayer?.IdPlayer == 1);
        table.SetDeciders(_ => null);
        return table;
    }

    /// <summary>An event straight on the wire, as a client that skips its own checks would raise it.</summary>
    private static void Raw(Replica replica, MatchEvent code, EventPayload? payload = null) =>
        replica.Room.RaiseEvent((byte)code, payload, ReceiverGroup.All, EventCaching.AddToRoomCache);

    private static MatchTable NewTable(VarianteGioco variante, int seed, int matches)
    {
        var table = new MatchTable(variante, ModalitaGioco.Medium, seed, chiamataMinima: 61 + seed % 20) { Shuffled = true };
        table.SetDeciders(seat => new RandomPlayer(seed * 7 + seat) { ContinueMatches = matches - 1 });
        table.OpenMatchScreens();
        return table;
    }

    /// <summary>Random play until <paramref name="matches"/> matches ended and the table is quiet.</summary>
    /// <param name="joins">Filled, at each exchange, showing of the stock and trick, with what a member joining then would read from the cache.</param>
    private static MatchTable Play(VarianteGioco variante, int seed, int matches, Dictionary<int, Delivery[]>? joins = null)
    {
        var table = NewTable(variante, seed, matches);
        if (joins is not null)
            table.Room.Stamped += d =>
            {
                if (d.Code is (byte)MatchEvent.ConfermaCompagnoMonte or (byte)MatchEvent.CarteDelMonte or (byte)MatchEvent.RaccogliCarte)
                    joins[d.Sequence] = table.Room.Cache.Where(c => c.ReachesActor(table.Room.NextActorNumber)).ToArray();
            };
        table.RunUntil(() => table.Replicas.Count(r => r.Screen.FinePartita.Visible) == 5
            && table.Master.Advertising.Prepared >= matches
            && table.Replicas.All(r => r.Room.PendingDeliveries == 0), maxSeconds: 36000);
        table.Settle();
        return table;
    }

    private static int DealRecords(MatchTable table) =>
        table.Room.History.Count(d => d.Code == (byte)MatchEvent.NuovaPartita && d.Targets is { Length: 0 });

    private static (string Mazzo, string Sale) Reveal(MatchTable table)
    {
        var payload = table.Room.History.Last(d => d.Code == (byte)MatchEvent.RivelaMazzo).Payload!;
        Assert.True(payload.TryGetString("MAZZO", out var mazzo));
        Assert.True(payload.TryGetString("SALE", out var sale));
        return (mazzo, sale);
    }

    /// <summary>
    /// Walks every delivery in the room's order against the true deal: each seat may be told its own cards, a
    /// card once it is played, and, as the Monte caller from the stock's showing on, the stock; the stock goes to
    /// everybody with the last trick, and the reveal at the end tells everything. A seat's deal view must name
    /// exactly its own positions. What a member joining would read from the cache must name no card still hidden.
    /// </summary>
    private static List<string> Leaks(MatchTable table, IReadOnlyDictionary<int, Delivery[]>? joins = null)
    {
        var problems = new List<string>();
        var variante = table.Replicas[0].Context.BriscolaManager.Variante;
        var seats = table.Replicas.Select(r => (Actor: r.Room.LocalActorNumber, Seat: r.Context.PlayerData.MyId)).ToArray();
        Deal? deal = null;
        foreach (var d in table.Room.History)
        {
            var code = (MatchEvent)d.Code;
            var payload = d.Payload;
            var where = $"seed {table.Seed} #{d.Sequence} {code}";
            if (code == MatchEvent.NuovaPartita && d.Targets is { Length: 0 })
            {
                deal = new Deal(variante, payload!);
                continue;
            }
            if (deal is null || payload is null || code == MatchEvent.RivelaMazzo)
                continue;
            switch (code)
            {
                case MatchEvent.TiraCarta when payload.TryGetInt("INDICECARTA", out var played) && !deal.Played.Contains(played):
                    payload.TryGetInt("INDICEPOSIZIONEMAZZO", out var position);
                    var sender = seats.Single(s => s.Actor == d.SenderActor).Seat;
                    if (!deal.Holds(sender, played, position))
                        problems.Add($"{where}: seat {sender} played card {played} at {position}, not one it holds");
                    deal.Played.Add(played);
                    break;
                case MatchEvent.CarteDelMonte:
                    payload.TryGetInt("IDCHIAMANTE", out var caller);
                    if (d.Targets is not [var only] || only != seats.Single(s => s.Seat == caller).Actor)
                        problems.Add($"{where}: the stock went to {Describe(d.Targets)}, not to the caller {caller} alone");
                    deal.StockShownTo = caller;
                    break;
                case MatchEvent.RaccogliCarte when payload.ContainsKey("CARTEDELMONTE"):
                    var stock = Named(d).Order().ToArray();
                    var hidden = deal.All.Except(deal.Played).Order().ToArray();
                    if (!stock.SequenceEqual(hidden))
                        problems.Add($"{where}: the last trick shows [{string.Join(',', stock)}], the unplayed cards are [{string.Join(',', hidden)}]");
                    deal.Played.UnionWith(stock);
                    break;
            }
            foreach (var (actor, seat) in seats)
            {
                if (!d.ReachesActor(actor))
                    continue;
                foreach (var index in Named(d).Where(i => !deal.Knows(seat, i)))
                    problems.Add($"{where}: seat {seat} is told card {index}, which it cannot see");
                if (code == MatchEvent.NuovaPartita && payload.TryGetString("MAZZO", out var view) && !deal.IsViewOf(seat, view))
                    problems.Add($"{where}: seat {seat}'s deal view '{view}' is not its own cards");
            }
            if (joins is not null && joins.TryGetValue(d.Sequence, out var cache))
                foreach (var old in cache)
                    foreach (var index in Named(old).Where(i => !deal.Played.Contains(i)))
                        problems.Add($"{where}: the cache's #{old.Sequence} {(MatchEvent)old.Code} tells a joiner card {index}");
        }
        return problems;
    }

    private static string Describe(int[]? targets) => targets is null ? "everybody" : $"[{string.Join(',', targets)}]";

    /// <summary>Every card index a delivery names: in deck strings, in "position;index;" lists, and the played card.</summary>
    private static IEnumerable<int> Named(Delivery d)
    {
        var payload = d.Payload!;
        if (payload.TryGetString("MAZZO", out var mazzo))
            foreach (var index in Cards(mazzo))
                yield return index;
        foreach (var key in (string[])["CARTEDELMONTE", "CARTECHIAMANTE"])
            if (payload.TryGetString(key, out var pairs))
            {
                var pieces = pairs.Split(';');
                for (var i = 1; i < pieces.Length; i += 2)
                    if (int.Parse(pieces[i]) is var index and not CardIndex.Unknown)
                        yield return index;
            }
        // Elsewhere INDICECARTA is a called card, which the call names to everybody by rule.
        if (d.Code == (byte)MatchEvent.TiraCarta && payload.TryGetInt("INDICECARTA", out var played))
            yield return played;
    }

    private static int[] Cards(string deckString) =>
        deckString.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).Where(i => i != CardIndex.Unknown).ToArray();

    /// <summary>One match's true deal and who may know which card so far.</summary>
    private sealed class Deal
    {
        private readonly VarianteGioco _variante;
        private readonly int[] _deck;
        private readonly int _dealer;

        public Deal(VarianteGioco variante, EventPayload record)
        {
            _variante = variante;
            Assert.True(record.TryGetString("MAZZO", out var mazzo) && record.TryGetInt("DEALER", out _dealer));
            _deck = mazzo.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
        }

        public IEnumerable<int> All => _deck;

        public HashSet<int> Played { get; } = [];

        /// <summary>The Monte caller once the table showed him the stock.</summary>
        public int StockShownTo { get; set; } = -1;

        private int Owner(int position) => DealRules.Owner(_variante, _dealer, position);

        private bool InStock(int index) => DealRules.IsStock(_variante, Array.IndexOf(_deck, index));

        private bool Dealt(int seat, int index) => Array.IndexOf(_deck, index) is var p and >= 0 && Owner(p) == seat;

        public bool Knows(int seat, int index) =>
            Dealt(seat, index) || Played.Contains(index) || (seat == StockShownTo && InStock(index));

        /// <summary>A card the seat was dealt or, as the caller, took from the stock, played from where it lies.</summary>
        public bool Holds(int seat, int index, int position)
        {
            if (Played.Contains(index) || !(Dealt(seat, index) || (seat == StockShownTo && InStock(index))))
                return false;
            // The exchange moves cards among the caller's hand and the stock; everywhere else a card stays put.
            var exchanged = seat == StockShownTo && (Owner(position) == seat || DealRules.IsStock(_variante, position));
            return exchanged || _deck[position] == index;
        }

        public bool IsViewOf(int seat, string view)
        {
            var cards = view.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse).ToArray();
            return cards.Length == _deck.Length
                && Enumerable.Range(0, cards.Length).All(p => cards[p] == (Owner(p) == seat ? _deck[p] : CardIndex.Unknown));
        }
    }
}
