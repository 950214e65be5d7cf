/*
 * Pins down the rules behind the menu screens by calling them directly, with no match or back end
 * set up: nicknames, the worked payouts and tables of the rules screen, the bad word filter, list
 * file names, number grouping and win percentages. Theories with longer cases read their rows from
 * the TheoryData properties beside them, short ones carry them inline. The class keeps no state
 * between tests, so they can run in any order. Expected texts are the exact Italian strings shown
 * to the player, so rewording a message means changing its row too.
 */
using Vorlenta.Game.Account;
using Vorlenta.Game.Chat;
using Vorlenta.Game.Ui;

namespace Vorlenta.Game.Tests;

public class MenuRulesTests
{
    /// <summary>
    /// The rows sit on the edges of the rule: 15 characters pass and 16 fail, Ā (code 256) passes
    /// and ā (257) fails. Blank names fail even when they contain a non-breaking space, and so do
    /// control characters such as tab, while inner spaces are accepted.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("A", true)]
    [InlineData("Giocatore123456", true)]
    [InlineData("Giocatore1234567", false)]
    [InlineData("Nicolò", true)]
    [InlineData("Ā", true)]
    [InlineData("ā", false)]
    [InlineData("Ciao😀", false)]
    [InlineData("   ", false)]
    [InlineData(" \u00a0 ", false)]
    [InlineData("Mario Rossi", true)]
    [InlineData("Mario\t", false)]
    [InlineData("Mario\u0085", false)]
    [InlineData("\u00ff\u00e8!?#", true)]
    public void NickIsValid(string? nick, bool valid)
    {
        Assert.Equal(valid, PlayerData.NickIsValid(nick));
        // The instance overload judges DisplayName and must agree with the static one. Null is
        // stored as an empty string here, which is refused just the same, so one expected value
        // serves both calls.
        Assert.Equal(valid, new PlayerData { DisplayName = nick ?? "" }.NickIsValid());
    }

    /// <summary>What the settings screen tells a player about a typed name; empty when it can be saved.</summary>
    public static TheoryData<string, string> NickReasonCases => new()
    {
        { "", "Scrivi un nickname da 1 a 15 caratteri." },
        { "   ", "Il nickname non può essere fatto solo di spazi." },
        { "  Mario  ", "" },
        { "Giocatore123456", "" },
        { "Nicolò_è-qui!", "" },
        { "Ciaoā", "Il carattere «ā» non è ammesso: usa lettere, cifre, spazi e simboli comuni." },
        { "Ciao😀", "Un carattere non è ammesso: usa lettere, cifre, spazi e simboli comuni." },
        { "Ciao\u0001", "Un carattere non è ammesso: usa lettere, cifre, spazi e simboli comuni." },
    };

    /// <summary>
    /// An empty reason means the name can be saved, spaces around it included. The refused
    /// character is quoted only where it can be shown: ā is named, whereas half of an emoji's
    /// surrogate pair or a control character gets the general sentence.
    /// </summary>
    [Theory]
    [MemberData(nameof(NickReasonCases))]
    public void NickReasonSaysWhatIsWrong(string typed, string reason) => Assert.Equal(reason, Impostazioni.Motivo(typed));

    /// <summary>
    /// Input is cut, not refused: the 16-character name loses its final 7 and becomes a valid one
    /// of 15. Null becomes an empty string, so the caller has a string to show.
    /// </summary>
    [Theory]
    [InlineData("Giocatore1234567", "Giocatore123456")]
    [InlineData("abc", "abc")]
    [InlineData(null, "")]
    public void NickInputIsBoundedToTheLongestValidName(string? typed, string kept) => Assert.Equal(kept, Impostazioni.LimitaNick(typed));

    [Fact]
    public void ServerAndProgramApplyTheSameNickRule()
    {
        // The protocol library and the game each expose this check. If they drifted apart, a name
        // accepted on one side could be refused on the other, so change both together.
        foreach (var nick in new[] { "", "   ", "Mario", "Giocatore1234567", "Ā", "ā", "a\tb", "😀" })
            Assert.Equal(Vorlenta.Protocol.NickRules.IsValid(nick), PlayerData.NickIsValid(nick));
    }

    /// <summary>The rules screen's worked payouts, as a player checks them by hand against the rules it states.</summary>
    public static TheoryData<string, int, bool, int> PayoutCases => new()
    {
        { "Chiamante che vince", 6, true, 57 },          // contract 85 in 8 cards: ×3, caller ×2; 10 × 6 − 3
        { "Il suo compagno", 3, true, 27 },
        { "Un avversario", 3, false, -33 },
        { "Chiamante a cappotto (120)", 4, true, 11 },   // ×1, 120 points ×2, caller ×2; 3 × 4 − 1
        { "Chiamante solo che vince", 8, true, 38 },     // contract 95 in 7 cards: ×2, alone ×4; 5 × 8 − 2
        { "Chiamante sotto i 60", 8, false, -165 },      // ×2, under 60 ×2, caller ×2; −20 × 8 − 5
    };

    /// <summary>
    /// Each change is the stake times the multiplier, negative for a loser, minus a fee that
    /// winners and losers both pay. The opponent in the first example gets −10 × 3 − 3 = −33, while
    /// the partner gets 10 × 3 − 3 = 27.
    /// </summary>
    [Theory]
    [MemberData(nameof(PayoutCases))]
    public void RulesScreenPayoutsComeFromTheEngine(string caso, int moltiplicatore, bool vinto, int variazione)
    {
        // Single makes the case name a key: the test fails if an example is renamed, removed or
        // listed twice.
        var esempio = Regole.Esempi.Single(e => e.Caso == caso);
        Assert.Equal(moltiplicatore, esempio.Moltiplicatore);
        Assert.Equal(vinto, esempio.Vinto);
        Assert.Equal(variazione, esempio.Variazione);
    }

    [Fact]
    public void RulesScreenTablesFollowTheStakeAndMultiplierTables()
    {
        // The last row must stay the Pro one, so a new stake level added after it breaks this
        // line.
        Assert.Equal(("Pro", 100, 20, 1500), Regole.Poste[^1]);
        // The bail is fifteen times the stake at each level, for example 15 × 100 = 1500 for Pro.
        Assert.All(Regole.Poste, p => Assert.Equal(15 * p.Posta, p.Cauzione));
        // One value per contract band, in the order the screen lists them. The expected arrays
        // also fix the number of bands at five, and the two variants must differ over the same
        // contracts.
        Assert.Equal([1, 1, 1, 2, 3], Regole.Fasce.Select(f => Regole.MoltiplicatoreBase(Vorlenta.Game.Cards.BriscolaConstant.VarianteGioco.MonteEdition, f.Contratto)));
        Assert.Equal([1, 2, 3, 4, 4], Regole.Fasce.Select(f => Regole.MoltiplicatoreBase(Vorlenta.Game.Cards.BriscolaConstant.VarianteGioco.ChiamaDue, f.Contratto)));
        // Card numbers on the pages start at 1, not 0, and run to 40, the size of the deck.
        Assert.All(Regole.Pagine.SelectMany(p => p.Carte), c => Assert.InRange(c, 1, 40));
    }

    [Fact]
    public void CharacterCodeBoundIsInclusive()
    {
        // Codes are written as numbers so that the limit can be read directly: 256 is the last one
        // accepted.
        Assert.True(PlayerData.NickIsValid(((char)256).ToString()));
        Assert.False(PlayerData.NickIsValid(((char)257).ToString()));
    }

    /// <summary>
    /// The columns are the list with entries separated by semicolons, the typed message, and
    /// whether it gets through. Matching ignores word borders: "asce molto" becomes ASCEMOLTO,
    /// which contains SCEMO, and is dropped.
    /// </summary>
    public static TheoryData<string, string, bool> BadWordCases => new()
    {
        { "SCEMO", "sce mo", false },
        { "SCEMO", "S.C.E.M.O.", false },
        { "SCEMO", "sceeemooo", false },
        { "SCEMO", "asce molto", false },
        { "SCEMO", "Buona partita!", true },
        { "SCEMO", " .,;!? ", true },
        { "SCEMO", "", true },
        // An entry with a doubled letter never matches: messages lose their doubled letters first.
        { "MATTO", "matto", true },
        { "MATO", "matto", false },
        // Q is dropped from every message, so an entry with Q matches nothing.
        { "QUADRO", "quadro", true },
        { "UADRO", "quadro", false },
        // Accents are dropped like punctuation.
        { "PERCHE", "perché", true },
        { "PERCH", "perché", false },
        // A file ending with ";" gives an empty last entry, which is skipped.
        { "SCEMO;", "ciao", true },
        { "SCEMO;;CRETINO", "cretinooo", false },
        { "scemo", "SCEMO", false },
    };

    [Theory]
    [MemberData(nameof(BadWordCases))]
    public void BadWordFilterLetsMessagesThroughAsTypedOrDropsThem(string list, string message, bool clean)
    {
        var result = BadWordManager.FiltraMessggio(message, list.Split(';'));
        // A message that passes comes back exactly as typed, not in its normalised form; one that
        // matches is replaced by an empty string.
        Assert.Equal(clean ? message : "", result);
    }

    /// <summary>
    /// A null list switches the filter off, so even a word that the other cases block passes.
    /// </summary>
    [Fact]
    public void WithoutAListEveryMessageIsClean() =>
        Assert.Equal("scemo", BadWordManager.FiltraMessggio("scemo", null));

    /// <summary>
    /// The order of the steps matters: illegal characters go first, then runs of the same character
    /// shrink to one. That way letters separated by punctuation become neighbours before the
    /// collapse. Digits survive but Q does not, so "q1q2 33" gives 1233 and then 123.
    /// </summary>
    [Theory]
    [InlineData("Ciaooo!! a tutti", "CIAOOOATUTTI", "CIAOATUTI")]
    [InlineData("Palla", "PALLA", "PALA")]
    [InlineData("q1q2 33", "1233", "123")]
    public void NormalisationSteps(string message, string legal, string collapsed)
    {
        Assert.Equal(legal, BadWordManager.EliminaCaratteriillegali(message));
        Assert.Equal(collapsed, BadWordManager.EliminaConsecutivi(legal));
    }

    /// <summary>
    /// A path separator or a leading dot is enough to refuse a name, which keeps it from pointing
    /// outside its folder. Dots inside the name, hyphens and underscores are accepted; null and
    /// empty are refused without throwing.
    /// </summary>
    [Theory]
    [InlineData("ParoleVietate-1", true)]
    [InlineData("lista_2.v3", true)]
    [InlineData("../../etc/passwd", false)]
    [InlineData("a/b", false)]
    [InlineData("..", false)]
    [InlineData(".nascosto", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void PublishedListNamesStayPlainFileNames(string? name, bool safe) =>
        Assert.Equal(safe, BadWordManager.IsNomeFileSicuro(name));

    /// <summary>
    /// Grouping starts at four digits, and the minus sign stays in front without counting as a
    /// digit: −12500 gives -12.500.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1.000")]
    [InlineData(1234, "1.234")]
    [InlineData(12500, "12.500")]
    [InlineData(1234567, "1.234.567")]
    [InlineData(-12500, "-12.500")]
    [InlineData(int.MaxValue, "2.147.483.647")]
    public void NumbersAreGroupedWithDots(long value, string text) => Assert.Equal(text, Numeri.Raggruppa(value));

    /// <summary>
    /// The rows stand on both sides of each band edge: 0 to 24, 25 to 49, 50 to 75 and 76 to 100
    /// each have a colour, and 101 falls through to white.
    /// </summary>
    [Theory]
    [InlineData(101, 1, 1, 1)]
    [InlineData(100, 0, 1, 1)]
    [InlineData(76, 0, 1, 1)]
    [InlineData(75, 0, 1, 0)]
    [InlineData(50, 0, 1, 0)]
    [InlineData(49, 1, 1, 0)]
    [InlineData(25, 1, 1, 0)]
    [InlineData(24, 1, 0, 0)]
    [InlineData(0, 1, 0, 0)]
    public void WinPercentageColours(int percent, float r, float g, float b) =>
        Assert.Equal(new Colore(r, g, b), Numeri.GetColor(percent));

    /// <summary>
    /// The result is a whole number, so 1 of 3 gives 33. More wins than matches started is capped
    /// at 100, and with zero or negative starts there is no percentage at all, hence null rather
    /// than 0.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 75)]
    [InlineData(1, 3, 33)]
    [InlineData(1, 5, 20)]
    [InlineData(4, 4, 100)]
    [InlineData(5, 4, 100)]
    [InlineData(0, 0, null)]
    [InlineData(2, -1, null)]
    public void WinPercentage(int won, int started, int? percent) => Assert.Equal(percent, Numeri.Percentuale(won, started));
}
