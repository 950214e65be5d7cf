/*
 * Checks seating, hands, points, bidding, partner choice and the deal through the screens of a
 * simulated table. Tests of a single control take an undealt local seat from LocalSeat and set its
 * state directly. Tests of panels and deals open the match screens, then run the table until the
 * panel or event they need has appeared. Rigged decks and scripted players make the expected cards
 * exact.
 */
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using Vorlenta.Game.Ui;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

public class SeatsAndPanelsTests
{
    [Fact]
    public void Seats_follow_actor_numbers_and_each_client_sits_at_the_bottom()
    {
        // The gaps between the numbers show that a seat is the rank of its actor, not the number
        // itself: actor 8 is third, so its seat is 2.
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, actorNumbers: [3, 7, 8, 12, 15]);
        table.OpenMatchScreens();
        var local = table.Replicas.Single(r => r.Room.LocalActorNumber == 8);
        var seats = local.Screen.ListPlayer;

        Assert.Equal([3, 7, 8, 12, 15], seats.Players.Select(p => p.RoomPlayer.ActorNumber));
        Assert.Equal(2, local.Context.PlayerData.MyId);
        // Seats 2, 3, 4, 0, 1 are drawn in screen seats 0..4.
        Assert.Equal([2, 3, 4, 0, 1], seats.SlotPlayers.Select(slot => seats.Players.Single(p => p.SlotPlayer == slot).IdPlayer));
        // Names follow seats, not screen places. Screen place 3 shows seat (2 + 3) % 5 = 0, hence
        // Giocatore1.
        Assert.Equal(["Giocatore3", "Giocatore4", "Giocatore5", "Giocatore1", "Giocatore2"], seats.SlotPlayers.Select(s => s.NomeText));
        Assert.All(seats.SlotPlayers, s => Assert.Equal("A-Avatar", s.Avatar));
        Assert.False(local.Screen.WaitCursorVisible);
    }

    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata, new[] { 21, 22, 23, 24, 25, 26, 27, 28 }, true)]
    [InlineData(VarianteGioco.BriscolaChiamata, new[] { 21, 22, 23, 24, 25, 26, 27 }, false)] // 8 tricks: 7 cards is not a full hand
    [InlineData(VarianteGioco.BriscolaChiamata, new[] { 21, 22, 23, 24, 25, 26, 27, 17 }, false)] // a Donna is worth 2
    [InlineData(VarianteGioco.CataniaClassic, new[] { 21, 22, 23, 24, 25, 26, 27 }, true)]
    [InlineData(VarianteGioco.CataniaClassic, new[] { 21, 22, 23, 24, 25, 26 }, false)]
    public void Pezzente_is_a_full_hand_without_points(VarianteGioco variante, int[] hand, bool pezzente)
    {
        var (screen, player) = LocalSeat(variante);
        player.MyCards.Clear();
        // Card numbers start at 1 and the deck list at 0, so card 21 is carte[20].
        player.MyCards.AddRange(hand.Select(index => screen.Mazzo.carte[index - 1]));
        Assert.Equal(pezzente, player.IsPezzente());
    }

    [Fact]
    public void Enabling_the_hand_leaves_a_played_card_unclickable()
    {
        var (screen, player) = LocalSeat(VarianteGioco.BriscolaChiamata);
        player.MyCards.AddRange(screen.Mazzo.carte.Take(3));
        // Marks the middle card as thrown before the hand is enabled, so the expected pattern has
        // its gap at index 1.
        player.MyCards[1].buttata = true;

        player.EnableMyCards(true);
        Assert.Equal([true, false, true], player.MyCards.Select(c => c.Clickable));
        Assert.Equal(1f, screen.MyCardManager.MyCarPanelOpacity);
        // Disabling covers the thrown card too, and dims the panel to 0.7 instead of hiding it.
        player.EnableMyCards(false);
        Assert.All(player.MyCards, c => Assert.False(c.Clickable));
        Assert.Equal(0.7f, screen.MyCardManager.MyCarPanelOpacity);
    }

    [Theory]
    [InlineData(ModalitaGioco.Starter, true)]
    [InlineData(ModalitaGioco.Hazard, true)]
    [InlineData(ModalitaGioco.FightClub, false)]
    [InlineData(ModalitaGioco.Pro, false)]
    public void Points_are_hidden_at_the_two_highest_stakes(ModalitaGioco modalita, bool shown)
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, modalita);
        table.OpenMatchScreens();
        var player = table.Master.Screen.ListPlayer.localPlayer;
        // Assigning the points is enough to refresh the slot. Where they are hidden the text is
        // empty too, so 37 is not left behind in an invisible label.
        player.PuntiPresi = 37;
        Assert.Equal(shown, player.SlotPlayer.PuntiPresiVisible);
        Assert.Equal(shown ? "37" : "", player.SlotPlayer.PuntiPresiText);
    }

    /// <summary>
    /// The rows sit on both sides of each change: 60/61 for the text, and 90/91, 100/101 and
    /// 117/118 for the colour.
    /// </summary>
    [Theory]
    [InlineData(0, "", 1f, 1f, 1f)]
    [InlineData(60, "", 1f, 1f, 1f)] // not above the opening limit
    [InlineData(61, "61", 1f, 1f, 1f)]
    [InlineData(90, "90", 1f, 1f, 1f)]
    [InlineData(91, "91", 1f, 1f, 0f)]
    [InlineData(100, "100", 1f, 1f, 0f)]
    [InlineData(101, "101", 0f, 1f, 0f)]
    [InlineData(117, "117", 0f, 1f, 0f)]
    [InlineData(118, "118", 0f, 0.6f, 1f)]
    public void Bid_display_text_and_colour(int value, string text, float r, float g, float b)
    {
        var (_, player) = LocalSeat(VarianteGioco.BriscolaChiamata);
        var display = player.SlotPlayer.puntichiamatiManager;
        display.Value = value;
        Assert.Equal(text, display.Testo);
        // Without text the colour is not compared, so the colours in the rows for 0 and 60 have no
        // effect.
        if (text != "")
            Assert.Equal(new Colore(r, g, b), display.Colore);
    }

    [Fact]
    public void Bidding_panel_steps_between_the_next_bid_and_118()
    {
        // A minimum of 116 leaves just three legal bids, 116, 117 and 118, so both ends are
        // reached in a few clicks.
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, chiamataMinima: 116);
        table.OpenMatchScreens();
        table.RunUntil(() => table.Replicas[0].Context.MatchScreen!.AstaPanel is not null);
        var asta = table.Replicas[0].Screen.AstaPanel!;

        Assert.Equal(116, asta.Punti);
        asta.UIButtonDecrementa();
        Assert.Equal(116, asta.Punti);
        // Three steps up from 116 would give 119; the panel stops at 118.
        asta.UIButtonIncrementa();
        asta.UIButtonIncrementa();
        asta.UIButtonIncrementa();
        Assert.Equal(118, asta.Punti);
        // A direct choice below the minimum is ignored, not clamped: the value stays at 118 and
        // does not drop to 116. The choice of 117 lies in range and is taken.
        asta.UIButtonPunti(115);
        Assert.Equal(118, asta.Punti);
        asta.UIButtonPunti(117);
        Assert.Equal(117, asta.Punti);
        Assert.True(asta.chiamoButtonVisible);
        Assert.False(asta.pezzenteButtonVisible);
    }

    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata, 40)]
    [InlineData(VarianteGioco.CataniaClassic, 35)]
    public void Partner_call_browses_the_cards_in_play(VarianteGioco variante, int last)
    {
        var table = new MatchTable(variante);
        table.OpenMatchScreens();
        // Seat 0 wins the auction with 70 because the others have no bid to make. Calls = false
        // keeps its player from answering the partner panel, which therefore stays open for the
        // test to click.
        table.SetDeciders(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(70)] : []) { Calls = false });
        table.RunUntil(() => table.Replicas[0].Screen.CompagnoPanel is not null);
        var panel = table.Replicas[0].Screen.CompagnoPanel!;

        panel.Prior();
        Assert.Equal(1, panel.IndexCard);
        // Fifty steps exceed either deck, so the end must hold. If browsing wrapped round, 50
        // steps from card 1 would end at 11 with 40 cards, not at 40.
        for (var i = 0; i < 50; i++)
            panel.Next();
        Assert.Equal(last, panel.IndexCard);
        panel.OnClickCard();
        Assert.Equal((false, false, true), (panel.cardInteractive, panel.ArrowsVisible, panel.buttonPanelVisible));
        // Cancelling brings the arrows back and drops the chosen card, so the confirmation that
        // follows has nothing to send and the panel stays open.
        panel.onClickAnnulla();
        Assert.Equal((true, true, false), (panel.cardInteractive, panel.ArrowsVisible, panel.buttonPanelVisible));
        panel.OnClickConferma();
        Assert.True(panel.IsOpen); // nothing selected, nothing sent
    }

    [Fact]
    public void Deal_gives_each_seat_every_fifth_card_from_the_seat_after_the_dealer()
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata);
        // Card n lies at position n - 1, which makes each hand predictable: positions 0, 5, 10 up
        // to 35 hold cards 1, 6, 11 up to 36.
        table.RigNextDeck(Enumerable.Range(1, 40).ToArray());
        table.OpenMatchScreens();
        table.RunUntil(() => table.Room.History.Any(d => d.Code == (byte)MatchEvent.StartVariante));
        var players = table.Master.Screen.ListPlayer.Players;

        // The dealer is seat 4, so the first card goes to seat 0 and the dealer's own cards are at
        // positions 4, 9 up to 39.
        Assert.Equal(4, table.Master.Screen.DealerManager.CurrentDealer!.IdPlayer);
        // Order() removes the hand's own sorting, so only which positions were dealt is compared.
        Assert.Equal(Enumerable.Range(0, 8).Select(k => k * 5), players[0].MyCards.Select(c => c.IndicePosizioneMazzo).Order());
        Assert.Equal(Enumerable.Range(0, 8).Select(k => k * 5 + 4), players[4].MyCards.Select(c => c.IndicePosizioneMazzo).Order());
        // The local hand is sorted: suit by suit, strongest first.
        Assert.Equal([1, 21, 6, 26, 11, 31, 16, 36], table.Master.Screen.ListPlayer.localPlayer.MyCards.Select(c => c.indexCard));
        // A card's index in the sorted hand is also the slot it moves to, so sorting and placing
        // must agree.
        Assert.All(table.Master.Screen.ListPlayer.localPlayer.MyCards.Select((c, i) => (c, i)),
            x => Assert.Equal(new CardPlace(CardPlaceKind.HandSlot, x.i), x.c.Target));
    }

    [Fact]
    public void Catania_deals_seven_each_and_leaves_the_last_five_positions_out()
    {
        var table = new MatchTable(VarianteGioco.CataniaClassic);
        table.OpenMatchScreens();
        table.RunUntil(() => table.Room.History.Any(d => d.Code == (byte)MatchEvent.StartVariante));
        var screen = table.Master.Screen;

        Assert.All(screen.ListPlayer.Players, p => Assert.Equal(7, p.MyCards.Count));
        // Five hands of seven use positions 0 to 34. The remaining five stay hidden and keep -1,
        // the mark of a card with no owner.
        Assert.All(screen.Mazzo.carte[35..], c => Assert.True(!c.Visible && c.IdPlayer == -1));
        // The panel has eight slots for either hand size; with seven cards the last one is hidden.
        Assert.Equal([true, true, true, true, true, true, true, false], screen.MyCardManager.SlotVisible);
    }

    /// <summary>
    /// Gives the master's screen and its local player with the screens open but no deal run, so the
    /// hand starts empty and the tests fill it themselves.
    /// </summary>
    private static (MatchScreen Screen, PlayerManager Player) LocalSeat(VarianteGioco variante)
    {
        var table = new MatchTable(variante);
        table.OpenMatchScreens();
        var screen = table.Master.Screen;
        // The trick count is copied by hand from the variant's rules, as no deal is run here to
        // lead up to it.
        screen.Mano.NumeroDiMani = table.Master.Context.BriscolaManager.NumeroMani;
        // Sets the opening limit that the bid display rows rely on: 60 shows nothing, 61 is the
        // first value shown.
        table.Master.Context.MatchManager.StartChiamta = 60;
        return (screen, screen.ListPlayer.localPlayer);
    }
}
