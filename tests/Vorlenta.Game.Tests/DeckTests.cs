/*
 * Follows the deck from shuffle to picture: CryptoDealSource yields a permutation of 1 to n,
 * DeckString writes it as text with a semicolon after every number, the match screen's Mazzo lays
 * its cards out from that text, and MazzoAtlas gives the sheet cell of each picture. The tests
 * share no state, and only the one with 35 cards needs a table.
 */
using Vorlenta.Game.Cards;
using Vorlenta.Game.Referee;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

public class DeckTests
{
    [Theory]
    [InlineData(40)]
    [InlineData(35)]
    public void The_servers_shuffle_is_a_permutation_of_the_cards_in_play(int n)
    {
        var seen = new HashSet<string>();
        for (var round = 0; round < 200; round++)
        {
            var deck = CryptoDealSource.Instance.Shuffle(n);
            // Sorting first makes a missing, doubled or out-of-range card show up as a difference
            // from 1 to n.
            Assert.Equal(Enumerable.Range(1, n), deck.Order());
            seen.Add(DeckString.Format(deck));
        }
        // Up to four repeated decks in 200 rounds are tolerated.
        Assert.True(seen.Count > 195, "shuffles repeat");
        Assert.Equal(32, CryptoDealSource.Instance.Salt().Length);
    }

    /// <summary>
    /// The number is the expected count of cards, not the highest card: 12 and 33 pass with a count
    /// of 3, while 41 and 0 fail.
    /// </summary>
    [Theory]
    [InlineData("1;2;3;", 3, true)]
    [InlineData("12;1;33;", 3, true)]
    [InlineData("1;2;3", 3, false)] // no final separator
    [InlineData("1;2;", 3, false)] // too short
    [InlineData("1;2;3;4;", 3, false)] // too long
    [InlineData("1;x;3;", 3, false)]
    [InlineData("1;-2;3;", 3, false)]
    [InlineData("1;41;3;", 3, false)]
    [InlineData("1;0;3;", 3, false)]
    [InlineData("1;1;3;", 3, false)] // a card twice
    [InlineData("1; 2;3;", 3, false)]
    [InlineData("", 3, false)]
    [InlineData(null, 3, false)]
    public void Deck_string_is_read_whole_or_refused(string? text, int count, bool valid) =>
        Assert.Equal(valid, DeckString.TryParse(text, count, out _, out _));

    /// <summary>
    /// Only a plain 0 may repeat; "-0" is refused although its numeric value is zero.
    /// </summary>
    [Theory]
    [InlineData("0;0;3;", true)] // a seat's own deal: unknown cards as 0, any number of times
    [InlineData("0;0;0;", true)]
    [InlineData("3;0;3;", false)] // a known card still appears once
    [InlineData("0;41;0;", false)]
    [InlineData("0;-0;0;", false)]
    public void A_seats_deal_names_unknown_cards_as_zero(string text, bool valid) =>
        Assert.Equal(valid, DeckString.TryParse(text, 3, withUnknown: true, out _, out _));

    [Fact]
    public void Applying_a_35_card_string_leaves_the_last_positions_hidden()
    {
        var table = new MatchTable(VarianteGioco.CataniaClassic);
        table.OpenMatchScreens();
        var mazzo = table.Master.Screen.Mazzo;
        mazzo.ResetMazzo();
        // The reversed order puts card 35 at position 0, so the last assertion can tell an applied
        // string from an untouched deck.
        Assert.True(mazzo.InizializzaSequenzaMazzo(DeckString.Format(Enumerable.Range(1, 35).Reverse().ToArray())));
        Assert.All(mazzo.carte[..35], c => Assert.True(c.Visible && !c.FaceShown && !c.Clickable && !c.buttata));
        Assert.All(mazzo.carte[35..], c => Assert.False(c.Visible));
        Assert.Equal(35, mazzo.carte[0].indexCard);
    }

    [Fact]
    public void Atlas_places_every_picture_in_its_own_cell()
    {
        // There are 41 pictures, indices 0 to 40, one more than the 40 cards.
        var cells = Enumerable.Range(0, 41).Select(i => (MazzoAtlas.Columns[i], MazzoAtlas.RowsFromBottom[i])).ToList();
        Assert.Equal(41, cells.Distinct().Count());
        Assert.Equal((0, 3), cells[0]);
        Assert.Equal((5, 1), cells[1]);
        Assert.Equal((10, 2), cells[23]);
        Assert.Equal((11, 3), cells[31]);
        Assert.All(cells, c => Assert.True(c.Item1 * MazzoAtlas.CellWidth + MazzoAtlas.CellWidth <= MazzoAtlas.SheetWidth));
    }
}
