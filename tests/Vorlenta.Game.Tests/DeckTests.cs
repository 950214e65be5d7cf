/*
 * Pins down the deck's shuffle, its text form and the sheet its pictures are cut from. Mischia
 * reorders the cards in play and returns the new order as numbers, each closed by a semicolon;
 * DeckString accepts such a text only when it is complete, and InizializzaSequenzaMazzo turns it
 * into visible, face-down cards. The tests that touch a deck call OpenMatchScreens first, because
 * the deck is reached through the master's match screen.
 */
using Vorlenta.Game.Cards;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

public class DeckTests
{
    [Theory]
    [InlineData(VarianteGioco.BriscolaChiamata, 40)]
    [InlineData(VarianteGioco.CataniaClassic, 35)]
    public void Shuffle_moves_every_card_in_play_and_leaves_the_rest(VarianteGioco variante, int n)
    {
        var table = new MatchTable(variante, seed: 7);
        table.OpenMatchScreens();
        var mazzo = table.Master.Screen.Mazzo;
        // A plain random shuffle leaves at least one card in place in about 63 of 100 tries, so
        // 200 rounds would expose a Mischia that does not move every card.
        for (var round = 0; round < 200; round++)
        {
            // A copy, so the comparison also holds if the shuffle works in place.
            var before = mazzo.mazzoOriginale.ToArray();
            var text = mazzo.Mischia();
            var after = mazzo.mazzoOriginale;
            for (var i = 0; i < n; i++)
                Assert.NotEqual(before[i], after[i]);
            Assert.Equal(before[n..], after[n..]);
            Assert.Equal(Enumerable.Range(1, 40), after.Order());
            Assert.Equal(n, text.Count(c => c == ';'));
            Assert.EndsWith(";", text);
            Assert.DoesNotContain(" ", text);
            Assert.Equal(after[..n], text.TrimEnd(';').Split(';').Select(int.Parse));
        }
        if (n == 35)
            Assert.Equal([36, 37, 38, 39, 40], mazzo.mazzoOriginale[35..]);
    }

    /// <summary>
    /// The numbers must lie in 1 to 40 whatever the count is: 33 is fine in a three-card string,
    /// while 0 and 41 are refused.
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

    [Fact]
    public void Applying_a_35_card_string_leaves_the_last_positions_hidden()
    {
        var table = new MatchTable(VarianteGioco.CataniaClassic);
        table.OpenMatchScreens();
        var mazzo = table.Master.Screen.Mazzo;
        mazzo.ResetMazzo();
        Assert.True(mazzo.InizializzaSequenzaMazzo(DeckString.Format(Enumerable.Range(1, 35).Reverse().ToArray())));
        Assert.All(mazzo.carte[..35], c => Assert.True(c.Visible && !c.FaceShown && !c.Clickable && !c.buttata));
        Assert.All(mazzo.carte[35..], c => Assert.False(c.Visible));
        // The reversed range begins with 35, so position 0 must hold card 35.
        Assert.Equal(35, mazzo.carte[0].indexCard);
    }

    [Fact]
    public void Atlas_places_every_picture_in_its_own_cell()
    {
        // Each pair is column, then row from the bottom; index 0 is a picture besides the 40
        // cards, hence 41 cells.
        var cells = Enumerable.Range(0, 41).Select(i => (MazzoAtlas.Columns[i], MazzoAtlas.RowsFromBottom[i])).ToList();
        Assert.Equal(41, cells.Distinct().Count());
        Assert.Equal((0, 3), cells[0]);
        Assert.Equal((5, 1), cells[1]);
        Assert.Equal((10, 2), cells[23]);
        Assert.Equal((11, 3), cells[31]);
        Assert.All(cells, c => Assert.True(c.Item1 * MazzoAtlas.CellWidth + MazzoAtlas.CellWidth <= MazzoAtlas.SheetWidth));
    }
}
