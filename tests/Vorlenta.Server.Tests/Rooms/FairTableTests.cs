using System.Globalization;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.DependencyInjection;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Rules;
using Vorlenta.Protocol.Rooms;
using Vorlenta.Server.Data;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>
/// The table is the server's: what a modified client sends in its own way is refused with a reason while the match
/// goes on for the others, and no seat is ever told a card it could not see at a real table.
/// </summary>
[Collection(RoomServiceCollection.Name)]
public sealed class FairTableTests : IAsyncLifetime
{
    private const string LoDecideIlTavolo = "lo decide il tavolo";

    private RoomTestServer _server = null!;

    public async Task InitializeAsync() => _server = await RoomTestServer.StartAsync(clock: RoomTestServer.FakeClock());

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>What a modified client at seat <paramref name="Seat"/> sends once <paramref name="When"/> holds, and the table's reason for refusing it each time.</summary>
    public sealed record Hostile(int Seat, Func<TableSeat, bool> When, Action<TableSeat, Func<EventPayload>> Raise, string Reason, int Times = 1);

    private static readonly Dictionary<string, Hostile> Cases = new()
    {
        ["a stacked deal from the master"] = new(0, _ => true,
            (p, marked) => Raise(p, MatchEvent.NuovaPartita, StackedDeal(marked(), p), ReceiverGroup.All, EventCaching.AddToRoomCache), LoDecideIlTavolo),
        ["a re-deal mid-match"] = new(2, MidMatch,
            (p, marked) => Raise(p, MatchEvent.NuovaPartita, StackedDeal(marked(), p), ReceiverGroup.All, EventCaching.AddToRoomCache), LoDecideIlTavolo),
        ["five ready events mid-match from one seat"] = new(1, MidMatch, (p, marked) =>
        {
            for (var i = 0; i < 5; i++)
                Raise(p, MatchEvent.GiocatorePronto, marked(), ReceiverGroup.All, EventCaching.AddToRoomCache);
        }, "pronto durante la partita", Times: 5),
        ["a deal to the master only"] = new(3, MidMatch,
            (p, marked) => Raise(p, MatchEvent.NuovaPartita, StackedDeal(marked(), p), ReceiverGroup.MasterClient, EventCaching.DoNotCache), LoDecideIlTavolo),
        // A card the seat may play, at its turn: only the receivers are wrong.
        ["a card play to some members only"] = new(4, OwnTurnWithACardToPlay, (p, marked) =>
        {
            var card = p.Screen.ListPlayer.Players[p.Seat].MyCards.First(c => c.Clickable);
            Raise(p, MatchEvent.TiraCarta, marked().Set("IDPLAYER", p.Seat).Set("NUMEROMANO", p.Screen.Mano.NumeroMano)
                .Set("INDICEPOSIZIONEMAZZO", card.IndicePosizioneMazzo), ReceiverGroup.Others, EventCaching.AddToRoomCache);
        }, "un evento di partita va a tutto il tavolo"),
    };

    public static TheoryData<string> HostileCases => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(HostileCases))]
    public async Task A_modified_clients_event_is_refused_with_its_reason_and_the_match_ends_normally_for_everyone(string name)
    {
        var hostile = Cases[name];
        var table = await SeatedTable.SeatFive(_server, VarianteGioco.BriscolaChiamata, continueMatches: 0);
        var sender = table.Players[hostile.Seat];
        var ids = new List<string>();
        await table.PlayUntil(() => ids.Count > 0 && table.AllShowTheResult() && table.Players.All(p => p.Screen.FinePartita.VerificaText.Length > 0),
            "finish its match", before: p =>
            {
                if (p == sender && ids.Count == 0 && hostile.When(p))
                    hostile.Raise(p, () => Marked(p, ids));
            });
        await _server.Settle(0.3);

        AssertRefused(table, sender, hostile.Reason, hostile.Times, ids);
        var record = Assert.Single(await Records(table.Room, 1));
        Assert.Equal("Giocata", record.Fine);
        Assert.Equal([0, 1, 2, 3, 4], record.Seats.Select(s => s.Seat).Order());
        // Everybody played the deal the table committed to, whatever the sender tried.
        foreach (var p in table.Players)
            Assert.True(p.Screen.FinePartita.MazzoVerificato, $"seat {p.Seat}: {p.Screen.FinePartita.VerificaText}");
    }

    [Fact]
    public async Task A_refused_load_match_then_a_leave_mid_match_is_recorded_as_an_abandonment_with_the_leaver_as_loser()
    {
        var table = await SeatedTable.SeatFive(_server, VarianteGioco.BriscolaChiamata, continueMatches: 0);
        var leaver = table.Players[2];
        var ids = new List<string>();
        await table.PlayUntil(() => leaver.Client.Refusals.Count > 0, "refuse the load", before: p =>
        {
            if (p == leaver && ids.Count == 0 && MidMatch(p))
                Raise(p, MatchEvent.LoadMatch, Marked(p, ids), ReceiverGroup.All, EventCaching.AddToRoomCache);
        });
        leaver.Client.Client.LeaveRoom();
        var others = table.Players.Where(p => p != leaver).ToList();
        await _server.Until(() => others.All(p => p.Context.AbbandonoManager.HaAbbandonato));
        await _server.Settle(0.3);

        AssertRefused(table, leaver, LoDecideIlTavolo, 1, ids);
        var record = Assert.Single(await Records(table.Room, 1));
        Assert.Equal("Abbandono", record.Fine);
        Assert.Equal([0, 1, 2, 3, 4], record.Seats.Select(s => s.Seat).Order());
        foreach (var seat in record.Seats)
        {
            var player = Assert.Single(table.Players, p => p.Client.PlayerId == seat.PlayerId);
            Assert.Equal((player.Seat, player != leaver), (seat.Seat, seat.Vinto));
        }
    }

    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata)]
    [InlineData(VarianteGioco.CataniaClassic)]
    [InlineData(VarianteGioco.MonteEdition)]
    [InlineData(VarianteGioco.ChiamaDue)]
    public async Task No_seat_is_told_a_card_it_could_not_see_and_every_seat_verifies_the_revealed_deal(VarianteGioco variante)
    {
        var table = await SeatedTable.SeatFive(_server, variante, continueMatches: 0);
        var master = table.Master;
        var dropped = table.Players[3];
        var next = table.Players.Single(p => p.Seat == ListPlayer.Next(dropped.Seat));
        // One seat drops mid-match when the next card is another's; the others play on meanwhile. The seat after it
        // is held back once its turn comes, so the card the table waits for is surely that seat's: judged from another
        // seat's view, it may already be on its way as the trick's last, and the table then waits for the dropped
        // seat to take the trick.
        bool NextToPlay() => next.Context.BriscolaManager.GameState == GameTurnState.PlayGame && next.Screen.Mano.NumeroMano >= 2
                             && next.Screen.Mano.CurrentPlayer?.IdPlayer == next.Seat;
        // The Monte caller swaps a card with the stock: the plays, the last trick's stock and the reveal all follow it.
        var swapped = false;
        void Swap(TableSeat p)
        {
            if (swapped || p.Screen.MontePanel is not { panelScambiaCarteVisible: true } monte)
                return;
            monte.OnClickMonteCard(0);
            monte.OnClickMyCard(0);
            swapped = true;
        }
        await table.PlayUntil(NextToPlay, "reach its third trick", before: Swap, active: p => p != next || !NextToPlay());
        Assert.Equal(variante == VarianteGioco.MonteEdition, swapped);
        dropped.Client.Client.Disconnect();
        bool Away() => master.Client.Client.Players.Any(pl => pl.ActorNumber == dropped.Actor && pl.IsInactive);
        await _server.Until(Away);
        var atDrop = master.Client.Received.Count;
        await table.PlayUntil(() => master.Client.Received.Skip(atDrop).Any(m => m.Code == (byte)MatchEvent.TiraCarta), "play on", active: p => p != dropped);
        // The same player asks from elsewhere for the room it no longer knows: a fresh snapshot with the cache.
        List<RoomMessage> fresh;
        await using (var raw = await _server.RawHubAsync(dropped.Client.Ticket))
        {
            var answer = await raw.InvokeAsync<JoinResult>("RejoinRoom", table.Room, -1L, 0);
            Assert.False(answer.Snapshot!.Continued);
            fresh = answer.Snapshot.CachedEvents;
            await _server.Until(() => !Away());
            await raw.StopAsync();
        }
        await _server.Until(Away);
        // The fresh snapshot holds the seat's own cards, as the room cached them.
        Assert.Contains(fresh, m => m.Code == (byte)MatchEvent.NuovaPartita && m.Targets is [var a] && a == dropped.Actor && m.Values is not null);
        // Back with its own client: it is given what it missed.
        var beforeRejoin = dropped.Client.Received.Count;
        Assert.True(dropped.Client.Client.ReconnectAndRejoin());
        await _server.Until(() => dropped.Client.Client.CurrentRoom is not null);
        var caughtUp = dropped.Client.Received.Skip(beforeRejoin).ToList();
        Assert.Contains(caughtUp, m => m.Kind == RoomMessageKind.Event);
        await table.PlayUntil(() => table.AllShowTheResult() && table.Players.All(p => p.Screen.FinePartita.VerificaText.Length > 0), "finish its match");

        var record = Assert.Single(await Records(table.Room, 1));
        Assert.Equal("Giocata", record.Fine);
        var told = table.Players.SelectMany(p => p.Client.Received.Select(m => new Told(p, m, caughtUp.Contains(m) ? "caught up" : "live")))
            .Concat(fresh.Select(m => new Told(dropped, m, "fresh snapshot"))).Where(t => t.Message.Kind == RoomMessageKind.Event).ToList();
        AssertEverySeatKnewWhatItWasTold(table, variante, told, record.Chiamante);

        foreach (var p in table.Players)
            Assert.True(p.Screen.FinePartita.MazzoVerificato, $"seat {p.Seat}: {p.Screen.FinePartita.VerificaText}");
        // A reveal that differs from the deal in one card, or in one byte of the salt, does not verify.
        var reveal = master.Client.Received.Last(m => m.Code == (byte)MatchEvent.RivelaMazzo).Values!;
        var (mazzo, sale) = (reveal["MAZZO"].Text!, reveal["SALE"].Text!);
        var cards = mazzo.Split(';');
        (cards[0], cards[1]) = (cards[1], cards[0]);
        var panel = master.Screen.FinePartita;
        panel.VerificaMazzo(string.Join(';', cards), sale);
        Assert.Equal(FinePartitaManager.MessaggioMazzoNonVerificabile, panel.VerificaText);
        panel.VerificaMazzo(mazzo, (sale[0] == '0' ? "1" : "0") + sale[1..]);
        Assert.Equal(FinePartitaManager.MessaggioMazzoNonVerificabile, panel.VerificaText);
        panel.VerificaMazzo(mazzo, sale);
        Assert.Equal(FinePartitaManager.MessaggioMazzoVerificato, panel.VerificaText);
    }

    /// <summary>One message as a seat's client received it.</summary>
    private sealed record Told(TableSeat Seat, RoomMessage Message, string How);

    /// <summary>One deal as the seats' views and the table's public messages tell it.</summary>
    private sealed class Deal(int start)
    {
        public int Start { get; } = start;
        public int Dealer { get; set; } = -1;
        public string Commitment { get; set; } = "";
        public Dictionary<int, int[]> Views { get; } = [];
        /// <summary>Each card index's seat, from the seats' own views; the stock's cards are in no view.</summary>
        public Dictionary<int, int> Owner { get; } = [];
        public HashSet<int> Stock { get; } = [];
        /// <summary>When each card was played, by the sequence of the message that played it.</summary>
        public Dictionary<int, int> Played { get; } = [];
        public List<(int Sender, int Position, int Card)> Plays { get; } = [];
        public int StockShownAt { get; set; } = int.MaxValue;
        public int StockShownTo { get; set; } = -1;
        /// <summary>The positions the Monte exchange took part in, with the card each holds after it.</summary>
        public Dictionary<int, int> Exchanged { get; } = [];
        /// <summary>The stock as the last trick shows it to everyone, by position: the exchange may have changed it.</summary>
        public Dictionary<int, int> PublicStock { get; } = [];
        public int StockPublicAt { get; set; } = int.MaxValue;
        public int RevealedAt { get; set; } = int.MaxValue;
        public string? Revealed { get; set; }
        public string? Salt { get; set; }
    }

    /// <summary>
    /// Checks every message each seat received against the true deal at the time it came: a message for other
    /// seats reaches it stripped, and a card index it names is the seat's own, already played, the Monte stock
    /// shown to this seat as its caller (or to everyone with the last trick), or part of the final reveal.
    /// </summary>
    private static void AssertEverySeatKnewWhatItWasTold(SeatedTable table, VarianteGioco variante, List<Told> told, int recordedCaller)
    {
        var seatOf = table.Players.ToDictionary(p => p.Actor, p => p.Seat);
        var whole = new SortedDictionary<int, RoomMessage>();
        foreach (var t in told)
            if (t.Message.Values is not null || !whole.ContainsKey(t.Message.Sequence))
                whole[t.Message.Sequence] = t.Message;

        var deals = new List<Deal>();
        foreach (var (seq, m) in whole)
        {
            var deal = deals.Count > 0 ? deals[^1] : null;
            var values = m.Values;
            switch ((MatchEvent)m.Code)
            {
                case MatchEvent.NuovaPartita when m.Actor == RoomEvent.ServerActor && m.Targets is [] :
                    deals.Add(new Deal(seq));
                    break;
                case MatchEvent.NuovaPartita when m.Actor == RoomEvent.ServerActor && m.Targets is [var actor] && values is not null:
                    deal!.Views[seatOf[actor]] = Numbers(values["MAZZO"].Text!);
                    deal.Dealer = values["DEALER"].Int;
                    deal.Commitment = values["IMPEGNO"].Text!;
                    break;
                case MatchEvent.TiraCarta when values is not null:
                    deal!.Played.TryAdd(values["INDICECARTA"].Int, seq);
                    deal.Plays.Add((seatOf[m.Actor], values["INDICEPOSIZIONEMAZZO"].Int, values["INDICECARTA"].Int));
                    break;
                case MatchEvent.RaccogliCarte when values?.ContainsKey("CARTEDELMONTE") == true:
                    deal!.StockPublicAt = seq;
                    var shown = Numbers(values["CARTEDELMONTE"].Text!);
                    for (var i = 0; i + 1 < shown.Length; i += 2)
                        deal.PublicStock[shown[i]] = shown[i + 1];
                    break;
                case MatchEvent.ConfermaCompagnoMonte when values is not null && m.Targets is [_]:
                    // The caller's own copy names the cards; the others' hides them.
                    var pairs = Numbers(values["CARTEDELMONTE"].Text!).Concat(Numbers(values["CARTECHIAMANTE"].Text!)).ToArray();
                    for (var i = 0; i + 1 < pairs.Length; i += 2)
                        deal!.Exchanged[pairs[i]] = pairs[i + 1];
                    break;
                case MatchEvent.CarteDelMonte when values is not null:
                    Assert.Equal(int.MaxValue, deal!.StockShownAt);
                    (deal.StockShownAt, deal.StockShownTo) = (seq, values["IDCHIAMANTE"].Int);
                    break;
                case MatchEvent.RivelaMazzo when values is not null:
                    (deal!.RevealedAt, deal.Revealed, deal.Salt) = (seq, values["MAZZO"].Text, values["SALE"].Text);
                    break;
            }
        }

        Assert.NotEmpty(deals);
        var cardsInPlay = DealRules.CardsInPlay(variante);
        foreach (var deal in deals)
        {
            // Each seat's view holds its own positions, by the deal's rule, and nothing else.
            Assert.Equal([0, 1, 2, 3, 4], deal.Views.Keys.Order());
            foreach (var (seat, view) in deal.Views)
                for (var position = 0; position < view.Length; position++)
                {
                    Assert.Equal(DealRules.Owner(variante, deal.Dealer, position) == seat, view[position] != CardIndex.Unknown);
                    if (view[position] != CardIndex.Unknown)
                        deal.Owner.Add(view[position], seat);
                }
            for (var card = 1; card <= cardsInPlay; card++)
                if (!deal.Owner.ContainsKey(card))
                    deal.Stock.Add(card);
            Assert.Equal(variante == VarianteGioco.MonteEdition ? DealRules.StockCards : 0, deal.Stock.Count);
            if (deal.Revealed is { } revealed)
            {
                Assert.True(DeckCommitment.Matches(deal.Commitment, deal.Salt!, revealed));
                var deck = Numbers(revealed);
                foreach (var view in deal.Views.Values)
                    for (var position = 0; position < view.Length; position++)
                        if (view[position] != CardIndex.Unknown)
                            Assert.Equal(deck[position], view[position]);
                // Every card played is the card at the position its player named, after the Monte exchange, which
                // only moves cards among the positions it took part in.
                Assert.Equal(deal.Exchanged.Keys.Select(p => deck[p]).Order(), deal.Exchanged.Values.Order());
                foreach (var (_, position, card) in deal.Plays)
                    Assert.Equal(deal.Exchanged.GetValueOrDefault(position, deck[position]), card);
                // The stock the last trick shows is the stock as the exchange left it.
                foreach (var (position, card) in deal.PublicStock)
                    Assert.Equal(deal.Exchanged.GetValueOrDefault(position, deck[position]), card);
            }
            // A player plays a card of his own hand, or, the Monte caller, one he took from the stock.
            foreach (var (sender, _, card) in deal.Plays)
                Assert.True(deal.Owner.GetValueOrDefault(card, -1) == sender || (deal.Stock.Contains(card) && sender == deal.StockShownTo),
                    $"seat {sender} played card {card}, which was not in its hand");
        }
        // The match that was played to its end was revealed; the stock went to its caller alone.
        Assert.NotNull(deals[^1].Revealed);
        if (variante == VarianteGioco.MonteEdition)
            Assert.Equal(recordedCaller, deals[^1].StockShownTo);
        Assert.DoesNotContain(deals.SkipLast(1), d => d.StockShownTo >= 0);

        var leaks = new List<string>();
        foreach (var (p, m, how) in told)
        {
            if (m.Targets is { } targets && Array.IndexOf(targets, p.Actor) < 0)
            {
                if (m.Values is not null || m.Ints is not null)
                    leaks.Add($"seat {p.Seat} ({how}) got the content of message {m.Sequence} (code {m.Code}) for actors [{string.Join(',', targets)}]");
                continue;
            }
            var named = NamedCards(m);
            if (named.Count == 0)
                continue;
            var deal = deals.LastOrDefault(d => d.Start <= m.Sequence);
            foreach (var card in named)
            {
                var known = deal is not null && (deal.Owner.GetValueOrDefault(card, -1) == p.Seat
                    || deal.Played.GetValueOrDefault(card, int.MaxValue) <= m.Sequence
                    || (deal.Stock.Contains(card) && deal.StockShownTo == p.Seat && deal.StockShownAt <= m.Sequence)
                    || (deal.PublicStock.ContainsValue(card) && deal.StockPublicAt <= m.Sequence)
                    || deal.RevealedAt <= m.Sequence);
                if (!known)
                    leaks.Add($"seat {p.Seat} ({how}) was told card {card} in message {m.Sequence} (code {m.Code})");
            }
        }
        Assert.Empty(leaks);
    }

    /// <summary>The card indexes a message names: deck strings, "position;index;" pairs, and a played card's index.</summary>
    private static List<int> NamedCards(RoomMessage m)
    {
        var cards = new List<int>();
        if (m.Values is not { } values)
            return cards;
        if (values.TryGetValue("MAZZO", out var mazzo) && mazzo.Text is { } deck)
            cards.AddRange(Numbers(deck));
        foreach (var key in (ReadOnlySpan<string>)["CARTEDELMONTE", "CARTECHIAMANTE"])
            if (values.TryGetValue(key, out var pairs) && pairs.Text is { } text)
                cards.AddRange(Numbers(text).Where((_, i) => i % 2 == 1));
        // Elsewhere INDICECARTA is the card called for a partner, which names no seat.
        if (m.Code == (byte)MatchEvent.TiraCarta && values.TryGetValue("INDICECARTA", out var played))
            cards.Add(played.Int);
        cards.RemoveAll(c => c == CardIndex.Unknown);
        return cards;
    }

    private static int[] Numbers(string text) =>
        text.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray();

    private static bool MidMatch(TableSeat p) =>
        p.Context.BriscolaManager.GameState == GameTurnState.PlayGame && p.Screen.Mano.NumeroMano >= 1;

    private static bool OwnTurnWithACardToPlay(TableSeat p) =>
        p.Context.BriscolaManager.GameState == GameTurnState.PlayGame && p.Screen.Mano.CurrentPlayer?.IdPlayer == p.Seat
        && p.Screen.ListPlayer.Players[p.Seat].MyCards.Any(c => c.Clickable);

    /// <summary>A deal of the sender's choosing, committed to as the table would.</summary>
    private static EventPayload StackedDeal(EventPayload payload, TableSeat p)
    {
        var deck = DeckString.Format(Enumerable.Range(1, p.Context.BriscolaManager.CarteInGioco).ToArray());
        return payload.Set("DEALER", p.Seat).Set("MAZZO", deck).Set("IMPEGNO", DeckCommitment.Compute(new byte[DeckCommitment.SaltBytes], deck));
    }

    /// <summary>A payload with an identifier of its own, to find it in whatever any client received.</summary>
    private static EventPayload Marked(TableSeat p, List<string> ids)
    {
        var id = $"{900 + ids.Count}-{p.Actor}";
        ids.Add(id);
        return new EventPayload().Set(BriscolaEventManager.ChiaveEventCode, id);
    }

    private static void Raise(TableSeat p, MatchEvent code, EventPayload payload, ReceiverGroup receivers, EventCaching caching) =>
        p.Client.Client.RaiseEvent((byte)code, payload, receivers, caching);

    /// <summary>
    /// The sender was told the table's reason each time, the room logged each refusal, nobody else was refused
    /// anything, and no client received any of it.
    /// </summary>
    private void AssertRefused(SeatedTable table, TableSeat sender, string reason, int times, List<string> ids)
    {
        Assert.Equal(times, ids.Count);
        Assert.Equal(times, sender.Client.Log.Lines.Count(l => l.EndsWith("refused (11): " + reason, StringComparison.Ordinal)));
        Assert.Equal(Enumerable.Repeat(RoomErrorCodes.IllegalEvent, times), sender.Client.Refusals);
        Assert.Equal(times, _server.Log.Lines.Count(l => l.Contains("refused event", StringComparison.Ordinal) && l.Contains($"from actor {sender.Actor}:", StringComparison.Ordinal)));
        foreach (var p in table.Players)
        {
            Assert.DoesNotContain(p.Client.Log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal) && !l.EndsWith("refused (11): " + reason, StringComparison.Ordinal));
            if (p != sender)
                Assert.Empty(p.Client.Refusals);
            Assert.DoesNotContain(p.Client.Received, m => m.Values?.TryGetValue(BriscolaEventManager.ChiaveEventCode, out var id) == true && ids.Contains(id.Text!));
        }
        Assert.Empty(_server.Log.Errors);
    }

    /// <summary>The room's match records once <paramref name="count"/> are written (the table writes them off its turn).</summary>
    private async Task<List<MatchRecordRow>> Records(string room, int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            await using var db = _server.App.Services.GetRequiredService<GameDbFactory>().Create();
            var records = await db.MatchRecords.Include(m => m.Seats).Where(m => m.Room == room).OrderBy(m => m.MatchNumber).ToListAsync();
            if (records.Count >= count || DateTime.UtcNow > deadline)
                return records;
            await Task.Delay(50);
        }
    }
}
