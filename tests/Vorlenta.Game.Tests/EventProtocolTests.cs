/*
 * Exercises the event layer between the five clients of a room: identifiers, duplicates,
 * resending, payload checks, kicks and the replay for late joiners. Each test starts from
 * AtAuction. Events then go out either raw through Room.RaiseEvent, where the test can write the
 * identifier itself, or through a screen's EventManager, which adds one on the cached path. After
 * Settle the effect is read from the replicas. GiocatorePronto is the usual probe, because
 * ProntiManager.GiocatoriPronti counts how many times it was applied.
 */
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

public class EventProtocolTests
{
    /// <summary>
    /// A table that has dealt and reached the auction, the first bidder's panel open; from here the room passes
    /// events on unjudged, so what reaches the clients is what the tests send.
    /// </summary>
    private static MatchTable AtAuction()
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata);
        // A deck in order gives the same hands on every run.
        table.RigNextDeck(Enumerable.Range(1, 40).ToArray());
        table.OpenMatchScreens();
        table.RunUntil(() => table.Replicas[0].Screen.AstaPanel is not null);
        table.Settle();
        // Judging goes off last, so the deal and the opening of the auction still run with it on.
        table.Room.JudgeEvents = false;
        return table;
    }

    [Fact]
    public void A_cached_event_received_twice_is_processed_once()
    {
        var table = AtAuction();
        var sender = table.Replicas[2];
        // An identifier is a count, a dash and the sender's actor number. The count 99 is higher
        // than what the sender has used so far, so the first copy is accepted and only the
        // repetition can stop the second.
        var payload = new EventPayload().Set(BriscolaEventManager.ChiaveEventCode, "99-" + sender.Room.LocalActorNumber);
        sender.Room.RaiseEvent((byte)MatchEvent.GiocatorePronto, payload, ReceiverGroup.All, EventCaching.AddToRoomCache);
        sender.Room.RaiseEvent((byte)MatchEvent.GiocatorePronto, payload, ReceiverGroup.All, EventCaching.AddToRoomCache);
        table.Settle();

        Assert.All(table.Replicas, r => Assert.Equal(1, r.Screen.ProntiManager.GiocatoriPronti));
        Assert.All(table.Replicas, r => Assert.Equal("1/5", r.Screen.ProntiManager.Testo));
    }

    [Fact]
    public void An_older_identifier_of_a_sender_after_a_newer_one_is_dropped_on_every_client()
    {
        var table = AtAuction();
        var sender = table.Replicas[2];
        // Counts 98 and 99 are applied in turn; the second 98 and the 97 are then below the
        // highest applied count and are dropped. That leaves two applied events and a highest
        // count of 99.
        foreach (var k in new[] { 98, 99, 98, 97 })
            sender.Room.RaiseEvent((byte)MatchEvent.GiocatorePronto,
                new EventPayload().Set(BriscolaEventManager.ChiaveEventCode, k + "-" + sender.Room.LocalActorNumber),
                ReceiverGroup.All, EventCaching.AddToRoomCache);
        table.Settle();

        Assert.All(table.Replicas, r => Assert.Equal(2, r.Screen.ProntiManager.GiocatoriPronti));
        Assert.All(table.Replicas, r => Assert.Equal(99, r.Screen.EventManager.HighestApplied(sender.Room.LocalActorNumber)));
    }

    /// <summary>
    /// {0} becomes the sender's actor number and {1} another player's. The cases are a count that
    /// is no number, zero, a negative count, a missing actor, and a valid count under someone
    /// else's actor.
    /// </summary>
    [Theory]
    [InlineData("x-{0}")]
    [InlineData("0-{0}")]
    [InlineData("-5-{0}")]
    [InlineData("7")]
    [InlineData("7-{1}")]
    public void An_identifier_that_is_not_a_count_and_the_senders_own_actor_is_refused(string template)
    {
        var table = AtAuction();
        var sender = table.Replicas[2];
        var other = table.Replicas[3].Room.LocalActorNumber;
        var id = string.Format(template, sender.Room.LocalActorNumber, other);
        sender.Room.RaiseEvent((byte)MatchEvent.GiocatorePronto, new EventPayload().Set(BriscolaEventManager.ChiaveEventCode, id),
            ReceiverGroup.All, EventCaching.AddToRoomCache);
        table.Settle();

        // A refused identifier must leave a log error as well as no effect, unlike a plain
        // duplicate, for which these tests ask no error.
        Assert.All(table.Replicas, r => Assert.Equal(0, r.Screen.ProntiManager.GiocatoriPronti));
        Assert.All(table.Replicas, r => Assert.Contains(r.Log.Errors, l => l.Contains(id)));
        // The named player's own events still count.
        table.Replicas[3].Screen.EventManager.SendEventoWithCache((byte)MatchEvent.GiocatorePronto, null);
        // Had "7-{1}" been booked to the named player, that player's own events with counts up to
        // 7 would now be dropped as old, and the total would stay 0.
        table.Settle();
        Assert.All(table.Replicas, r => Assert.Equal(1, r.Screen.ProntiManager.GiocatoriPronti));
    }

    [Fact]
    public void A_raised_payload_is_frozen_and_every_client_reads_the_same_one()
    {
        var table = AtAuction();
        var sender = table.Replicas[1];
        var payload = new EventPayload();
        var received = new List<EventPayload?>();
        // Listeners go on before the send, one per client, the sender included, since it receives
        // its own echo. That makes five.
        foreach (var replica in table.Replicas)
            replica.Room.EventReceived += e => received.Add(e.Payload);
        sender.Screen.EventManager.SendEventoWithCache((byte)MatchEvent.GiocatorePronto, payload);
        table.Settle();

        Assert.True(payload.IsFrozen);
        Assert.Throws<InvalidOperationException>(() => payload.Set("IDPLAYER", 1));
        Assert.Equal(5, received.Count);
        // The clients share one instance, so a write by one would show up in the others; freezing
        // rules that out.
        Assert.All(received, p => Assert.Same(payload, p));
    }

    [Fact]
    public void A_lost_echo_is_resent_every_10_s_with_the_same_identifier_until_it_comes_back()
    {
        var table = AtAuction();
        var bidder = table.Replicas[0];
        var dropped = 0;
        // The first two copies of the bid never reach its sender.
        table.Room.Drop = (d, member) => d.Code == (byte)MatchEvent.Chiamo && member == bidder.Room && dropped++ < 2;
        var asta = bidder.Screen.AstaPanel!;
        asta.UIButtonChiama();
        table.Settle();
        // A routine that is still set means the sender is waiting for its echo.
        Assert.NotNull(bidder.Screen.EventManager.attendiRoutine);
        table.RunUntil(() => bidder.Screen.EventManager.attendiRoutine is null, maxSeconds: 60);

        var copies = table.Room.History.Where(d => d.Code == (byte)MatchEvent.Chiamo).ToList();
        Assert.Equal(3, copies.Count);
        // The copies leave at 0, 10 and 20 s. The sender misses the first two, and the echo of the
        // third ends the wait, so no fourth is sent.
        Assert.Equal([0.0, 10.0, 20.0], copies.Select(c => c.Time - copies[0].Time));
        // The other four clients get all three copies. The shared identifier lets them apply the
        // bid once.
        Assert.Single(copies.Select(c => c.Payload!.TryGetString("EventCode", out var id) ? id : "").Distinct());
        table.Settle();
        Assert.All(table.Replicas, r => Assert.Equal((0, 61), (r.Context.MatchManager.IdChiamante, r.Context.MatchManager.ChiamataAttuale)));
        Assert.Null(table.FirstDivergence());
    }

    [Fact]
    public void Only_the_echo_of_the_newest_event_ends_the_wait()
    {
        var table = AtAuction();
        var sender = table.Replicas[3];
        var events = sender.Screen.EventManager;
        events.SendEventoWithCache((byte)MatchEvent.GiocatorePronto, null);
        // The next event raised takes the next sequence number, so the filter below hits only the
        // second send, and only on its way back to the sender.
        var newest = table.Room.Sequence + 1;
        table.Room.Drop = (d, member) => member == sender.Room && d.Sequence == newest;
        events.SendEventoWithCache((byte)MatchEvent.GiocatorePronto, null);
        table.Settle();
        // The first event's echo has arrived by now, yet the wait goes on because the second is
        // unconfirmed.
        Assert.NotNull(events.attendiRoutine);

        table.Room.Drop = null;
        // Eleven seconds leave room for one resend after 10 s.
        table.RunUntil(() => events.attendiRoutine is null, maxSeconds: 11);
        table.Settle();
        // The other clients have seen the second event twice, so a total of 2 also shows that the
        // resend was not counted again.
        Assert.All(table.Replicas, r => Assert.Equal(2, r.Screen.ProntiManager.GiocatoriPronti));
    }

    [Fact]
    public void Two_cached_sends_before_the_first_echo_carry_different_identifiers()
    {
        var table = AtAuction();
        var events = table.Replicas[1].Screen.EventManager;
        // There is no Settle between the two sends, so the count has to advance on sending and not
        // on the echo.
        events.SendEventoWithCache((byte)MatchEvent.GiocatorePronto, null);
        events.SendEventoWithCache((byte)MatchEvent.GiocatorePronto, null);
        table.Settle();

        var ids = table.Room.History.Where(d => d.Code == (byte)MatchEvent.GiocatorePronto)
            .Select(d => d.Payload!.TryGetString("EventCode", out var id) ? id : "").ToList();
        Assert.Equal(2, ids.Distinct().Count());
        // Replicas[1] has actor number 2, one above its index, hence the ending.
        Assert.All(ids, id => Assert.Matches(@"^\d+-2$", id));
        Assert.All(table.Replicas, r => Assert.Equal(2, r.Screen.ProntiManager.GiocatoriPronti));
    }

    [Fact]
    public void A_cached_event_without_payload_still_carries_a_map_with_its_identifier()
    {
        var table = AtAuction();
        table.Replicas[4].Screen.EventManager.SendEventoWithCache((byte)MatchEvent.GiocatorePronto, null);
        // Read without Settle, because the history holds the event as soon as it is raised.
        var sent = table.Room.History.Last();
        Assert.Equal("EventCode", Assert.Single(sent.Payload!).Key);
    }

    /// <summary>
    /// Each row is wrong in its own way: a missing key, a string or float where a whole number
    /// belongs, seat 7 at a table of five, position 40 in a deck counted from 0 to 39, a deck of
    /// three cards or with an unreadable one, card 41, an empty map, or no payload.
    /// </summary>
    public static TheoryData<MatchEvent, EventPayload?> MalformedEvents => new()
    {
        { MatchEvent.Chiamo, new EventPayload().Set("IDPLAYER", 0).Set("NEXTPLAYER", 1) },
        { MatchEvent.Chiamo, new EventPayload().Set("IDPLAYER", 0).Set("PUNTI", "90").Set("NEXTPLAYER", 1) },
        { MatchEvent.Chiamo, new EventPayload().Set("IDPLAYER", 7).Set("PUNTI", 90).Set("NEXTPLAYER", 1) },
        { MatchEvent.Passo, new EventPayload().Set("IDPLAYER", 0).Set("NEXTPLAYER", 1).Set("TERMINATA", 1) },
        { MatchEvent.TiraCarta, new EventPayload().Set("NUMEROMANO", 0).Set("IDPLAYER", 0).Set("INDICEPOSIZIONEMAZZO", 40) },
        { MatchEvent.TiraCarta, new EventPayload().Set("NUMEROMANO", 0).Set("IDPLAYER", 0) },
        { MatchEvent.NuovaPartita, new EventPayload().Set("DEALER", 1).Set("MAZZO", "1;2;3;") },
        { MatchEvent.NuovaPartita, new EventPayload().Set("DEALER", 1).Set("MAZZO", string.Concat(Enumerable.Range(1, 40).Select(i => (i == 7 ? "x" : i.ToString()) + ";"))) },
        { MatchEvent.NuovaPartita, new EventPayload().Set("DEALER", 1) },
        { MatchEvent.ConfermaCompagno, new EventPayload().Set("IDPLAYER", 0).Set("INDICECARTA", 41) },
        { MatchEvent.RaccogliCarte, new EventPayload().Set("IDPRENDE", 0).Set("MANO", 2.5f) },
        { MatchEvent.NextPlayer, null },
        { MatchEvent.ScalaChiamata, new EventPayload() },
    };

    [Theory]
    [MemberData(nameof(MalformedEvents))]
    public void A_malformed_event_is_logged_and_changes_nothing(MatchEvent code, EventPayload? payload)
    {
        var table = AtAuction();
        var sender = table.Replicas[2];
        // The hashes are taken per replica before sending, so a change on a single client is
        // enough to fail.
        var before = table.Replicas.Select(r => MatchStateHash.Compute(r.Context)).ToList();
        // A payload goes the cached path with the sender's next identifier; none arrives without one.
        if (payload is not null)
            sender.Screen.EventManager.SendEventoWithCache((byte)code, payload);
        else
            sender.Room.RaiseEvent((byte)code, payload, ReceiverGroup.All, EventCaching.AddToRoomCache);
        table.Settle();

        Assert.Equal(before, table.Replicas.Select(r => MatchStateHash.Compute(r.Context)));
        Assert.All(table.Replicas, r => Assert.NotEmpty(r.Log.Errors));
        // The table carries on.
        table.Room.JudgeEvents = true;
        // The match is played to its final panel because equal hashes alone would not reveal a
        // client left stuck, or a sender whose later events are ignored after the refused one.
        table.SetDeciders(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(70)] : []));
        table.RunUntil(() => table.Replicas.All(r => r.Screen.FinePartita.Visible));
        Assert.Null(table.FirstDivergence());
    }

    [Fact]
    public void LoadMatch_in_the_match_screen_is_only_logged()
    {
        // The test sends nothing itself: the line must already be logged when the auction is
        // reached. The master is left out of the check.
        var table = AtAuction();
        Assert.All(table.Replicas.Where(r => !r.Room.IsMasterClient), r => Assert.Contains("INFO NON TROVATO LoadMatch", r.Log.Lines));
    }

    [Fact]
    public void Kick_affects_only_the_named_actor()
    {
        var table = AtAuction();
        var target = table.Replicas[3];
        // IDPLAYER carries a room actor number here, while in the bid events it is a seat counted
        // from 0. Mixing them up would name the wrong player.
        table.Master.Screen.EventManager.SendEventoNoCache((byte)MatchEvent.Espelli,
            new EventPayload().Set("IDPLAYER", target.Room.LocalActorNumber), ReceiverGroup.Others);
        table.Settle();

        Assert.True(target.Context.PlayerData.Espluso);
        Assert.True(target.Room.HasLeft);
        Assert.All(table.Replicas.Where(r => r != target), r => Assert.False(r.Context.PlayerData.Espluso || r.Room.HasLeft));
    }

    [Fact]
    public void A_kick_from_a_player_who_is_not_the_master_is_ignored()
    {
        var table = AtAuction();
        var rogue = table.Replicas.First(r => !r.Room.IsMasterClient);
        // The target is neither the sender nor the master, so the sender's lack of the master role
        // is what the refusal has to rest on.
        var target = table.Replicas.First(r => r != rogue && !r.Room.IsMasterClient);
        rogue.Screen.EventManager.SendEventoNoCache((byte)MatchEvent.Espelli,
            new EventPayload().Set("IDPLAYER", target.Room.LocalActorNumber), ReceiverGroup.Others);
        table.Settle();

        Assert.False(target.Context.PlayerData.Espluso);
        Assert.False(target.Room.HasLeft);
    }

    [Fact]
    public void A_late_joiner_replays_only_the_cache_since_the_last_deal()
    {
        var table = AtAuction();
        var late = table.Room.Join("Ritardatario");
        var replayed = new List<byte>();
        // The listener must be on before the loop below, which hands over the queued events one by
        // one until DeliverNext returns false.
        late.EventReceived += e => replayed.Add(e.Code);
        while (late.DeliverNext())
        {
        }
        // The deal went to the five seats, each its own: a newcomer at no seat gets none of it.
        Assert.Equal([MatchEvent.EndDividiCarte, MatchEvent.EndDividiCarte, MatchEvent.EndDividiCarte,
            MatchEvent.EndDividiCarte, MatchEvent.EndDividiCarte, MatchEvent.StartVariante], replayed.Select(c => (MatchEvent)c));
    }
}
