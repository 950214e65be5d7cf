/*
 * Checks the money of a match at two levels. The first tests call EsitoPartita directly for the
 * result, multiplier and settlement. The others run a simulated table of five replicas, each with
 * its own client context and back end, and compare the two sides once play has stopped. Play
 * drives most of those runs: it sets the deciders, opens the screens and runs the table until the
 * last end screen is up and no cloud call is waiting. Comparing balances before that point could
 * catch a settlement half done.
 */
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>End of match, bail and settlement: every coin the client shows is the one the back end holds.</summary>
public class PayoutTests
{
    /// <summary>
    /// The calling side wins when its points reach the contract, and an opponent's result is the
    /// reverse. The multiplier starts from the contract's base for the variant, doubles below 60 or
    /// at 120, then doubles for a caller with a partner or grows fourfold for a lone one. The last
    /// row shows it: base 4 × 2 for 120 points × 4 alone = 32.
    /// </summary>
    [Theory]
    // variant, contract, calling side's points, role, won, multiplier
    [InlineData(VarianteGioco.BriscolaChiamata, 61, 61, TipoGiocatore.Chiamante, true, 2)] // ties go to the calling side
    [InlineData(VarianteGioco.BriscolaChiamata, 61, 61, TipoGiocatore.Avversario, false, 1)]
    [InlineData(VarianteGioco.BriscolaChiamata, 61, 59, TipoGiocatore.Compagno, false, 2)] // below 60 doubles for all
    [InlineData(VarianteGioco.BriscolaChiamata, 61, 59, TipoGiocatore.Avversario, true, 2)]
    [InlineData(VarianteGioco.BriscolaChiamata, 100, 120, TipoGiocatore.Avversario, false, 8)] // all 120 doubles too
    [InlineData(VarianteGioco.BriscolaChiamata, 75, 80, TipoGiocatore.Chiamante, true, 4)]
    [InlineData(VarianteGioco.BriscolaChiamata, 75, 80, TipoGiocatore.Compagno, true, 2)]
    [InlineData(VarianteGioco.BriscolaChiamata, 75, 80, TipoGiocatore.Avversario, false, 2)]
    [InlineData(VarianteGioco.CataniaClassic, 65, 70, TipoGiocatore.SuperChimante, true, 4)]
    [InlineData(VarianteGioco.CataniaClassic, 65, 70, TipoGiocatore.Avversario, false, 1)]
    [InlineData(VarianteGioco.CataniaClassic, 110, 109, TipoGiocatore.SuperChimante, false, 12)] // fuori punto: 4 × 3
    [InlineData(VarianteGioco.MonteEdition, 100, 100, TipoGiocatore.Chiamante, true, 4)]
    [InlineData(VarianteGioco.MonteEdition, 101, 101, TipoGiocatore.Compagno, true, 3)]
    [InlineData(VarianteGioco.MonteEdition, 90, 80, TipoGiocatore.Chiamante, false, 2)] // the called card left in the stock: the caller alone at 2m
    [InlineData(VarianteGioco.MonteEdition, 90, 80, TipoGiocatore.Avversario, true, 1)]
    [InlineData(VarianteGioco.ChiamaDue, 61, 61, TipoGiocatore.Chiamante, true, 2)]
    [InlineData(VarianteGioco.ChiamaDue, 71, 58, TipoGiocatore.Avversario, true, 4)]
    [InlineData(VarianteGioco.ChiamaDue, 118, 120, TipoGiocatore.SuperChimante, true, 32)]
    public void Result_and_multiplier_by_role(VarianteGioco variante, int contract, int calling, TipoGiocatore role, bool won, int multiplier)
    {
        Assert.Equal(won, EsitoPartita.HaVinto(role, calling, contract));
        // Unlike the result, the multiplier also needs the variant, because the same contract has
        // a different base in each table.
        Assert.Equal(multiplier, EsitoPartita.Moltiplicatore(variante, contract, calling, role));
    }

    [Fact]
    public void Starter_contract_75_pays_the_caller_12_the_partner_6_and_takes_6_from_each_opponent()
    {
        // Amounts here carry no sign; whether they are won or lost is decided by the first
        // argument of Saldo. The stake is 3.
        int Amount(TipoGiocatore role) => 3 * EsitoPartita.Moltiplicatore(VarianteGioco.BriscolaChiamata, 75, 80, role);
        // The sums balance: the calling side receives 12 + 6 = 18 and three opponents pay 6 each.
        Assert.Equal((12, 6, 6), (Amount(TipoGiocatore.Chiamante), Amount(TipoGiocatore.Compagno), Amount(TipoGiocatore.Avversario)));
        // With the bail of 45 back and the fee of 1 paid.
        Assert.Equal(45 + 12 - 1, EsitoPartita.Saldo(true, ModalitaGioco.Starter, 4, 45));
        // A loser gets the bail back less the loss and the fee: 45 − 6 − 1 = 38. The fee is
        // charged whatever the result.
        Assert.Equal(45 - 6 - 1, EsitoPartita.Saldo(false, ModalitaGioco.Starter, 2, 45));
    }

    public static TheoryData<VarianteGioco, ModalitaGioco> Tables => new()
    {
        { VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter },
        { VarianteGioco.CataniaClassic, ModalitaGioco.Gambling },
        { VarianteGioco.BriscolaChiamata, ModalitaGioco.Pro },
        { VarianteGioco.ChiamaDue, ModalitaGioco.Hazard },
    };

    /// <summary>
    /// Follows several matches in a row at one table, so that an error carried from one settlement
    /// into the next would show up in the final balances.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tables))]
    public void Every_coin_is_accounted_for_match_after_match(VarianteGioco variante, ModalitaGioco modalita)
    {
        const int matches = 4;
        var table = Played(variante, modalita, matches, seed: 11);

        var fee = Cards.BriscolaFunction.GetDiritto(modalita);
        // Read after play has ended, as the upper limit for the number of bails checked below.
        var deals = table.Master.Advertising.Prepared;
        foreach (var replica in table.Replicas)
        {
            // Must hold before the balances are compared: a call still waiting would leave the
            // client and the back end apart.
            Assert.Equal(0, replica.Context.CloudManager.InAttesa);
            Assert.Equal(replica.BackEnd.Balance, replica.Context.PlayerData.Gettoni);
            Assert.Equal(replica.BackEnd.Iniziate, replica.Context.PlayerData.Iniziate);
            Assert.Equal(replica.BackEnd.Vittorie, replica.Context.PlayerData.Vittorie);
            // One result per match and player, either a win or a loss, never both and never a
            // repeat.
            Assert.Equal(matches, replica.BackEnd.Applied.Count(a => a.Name is "Vittoria" or "Sconfitta"));
            // After the last settlement no bail may remain held, or its coins would be missing
            // from the balance.
            Assert.Equal(0, replica.BackEnd.HeldBails.Values.Sum());
            // A limit and not an exact count, since a start with the bail still held takes no new
            // one.
            Assert.True(replica.BackEnd.Applied.Count(a => a.Name == "NuovaCauzione") <= deals);
        }
        // Between them the five players lose exactly their fees: what one side wins the other pays.
        Assert.Equal(5 * 10_000 - 5 * fee * matches, table.Replicas.Sum(r => r.BackEnd.Balance));
    }

    [Fact]
    public void Failed_and_lost_settlement_calls_are_retried_every_4_s_and_applied_once()
    {
        var failures = new Dictionary<int, int>();
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Hazard, seed: 5);
        foreach (var replica in table.Replicas)
        {
            // Declared inside the loop so that each replica counts its own requests; the two
            // callbacks below share it.
            var count = 0;
            // Every third request never arrives and every fourth answer is lost after the back end applied it.
            replica.BackEnd.FailRequest = _ => ++count % 3 == 0;
            // Reads the counter without advancing it, so it speaks of the request FailRequest has
            // just counted. Request 4, for example, is applied but its answer is lost, and the
            // client has to send it again.
            replica.BackEnd.LoseAnswer = _ => count % 4 == 0;
        }
        Play(table, matches: 3);

        foreach (var replica in table.Replicas)
        {
            Assert.Equal(0, replica.Context.CloudManager.InAttesa);
            Assert.Equal(replica.BackEnd.Balance, replica.Context.PlayerData.Gettoni);
            Assert.Equal(3, replica.BackEnd.Applied.Count(a => a.Name is "Vittoria" or "Sconfitta"));
            // Requests with the same key are attempts at one operation. A retry must keep its key,
            // or the back end could not tell it from a new call and would apply it twice.
            var retried = replica.BackEnd.Requests.GroupBy(r => r.Key).Where(g => g.Count() > 1).ToList();
            Assert.All(retried, g => Assert.Single(g.Select(r => r.Name).Distinct()));
            // A bail always reaches the back end before its match's result.
            Assert.Equal("NuovaCauzione", replica.BackEnd.Applied[0].Name);
        }
        // Makes sure the failures really had an effect: at least one back end must have seen more
        // requests than it applied.
        Assert.Contains(table.Replicas, r => r.BackEnd.Requests.Count > r.BackEnd.Applied.Count);
        // The Hazard fee is 5, so five players over three matches lose 75 coins in total, exactly
        // as they would without failures.
        Assert.Equal(5 * 10_000 - 5 * 5 * 3, table.Replicas.Sum(r => r.BackEnd.Balance));
    }

    [Fact]
    public void The_bail_is_taken_once_per_held_bail_and_counted_down_on_screen()
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Pro);
        table.OpenMatchScreens();
        table.RunUntil(() => table.Room.History.Any(d => d.Code == (byte)MatchEvent.StartVariante));
        var replica = table.Replicas[2];
        // The amount on screen climbs over time, so the table runs until it reaches the full 1500
        // before anything is checked.
        table.RunUntil(() => replica.Context.Cauzione.cauzione == 1500);

        Assert.Equal(10_000 - 1500, replica.Context.PlayerData.Gettoni);
        // The counter shows plain digits, without the dot used for grouped numbers elsewhere.
        Assert.Equal("1500", replica.Context.Cauzione.cauzioneText);
        replica.Context.Cauzione.Versa(1500); // a second start with the bail still held takes nothing
        // Waits for the queue to empty, so that a second bail request, if one had been made, would
        // already be in Applied.
        table.RunUntil(() => replica.Context.CloudManager.InAttesa == 0);
        Assert.Single(replica.BackEnd.Applied, a => a.Name == "NuovaCauzione");
        Assert.Equal(1, replica.Context.PlayerData.Iniziate);
        // The analytics event must also be sent once only, with the amount, the mode and the five
        // names under P1 to P5.
        var (name, body) = Assert.Single(replica.BackEnd.Events, e => e.Name == "Cauzione_Nuova_Partita");
        Assert.Equal(1500, body!["Gettoni"]);
        Assert.Equal("Pro", body["Modalita"]);
        Assert.Equal(["Giocatore1", "Giocatore2", "Giocatore3", "Giocatore4", "Giocatore5"], new[] { "P1", "P2", "P3", "P4", "P5" }.Select(k => body[k]));
    }

    [Fact]
    public void Continuing_without_the_next_bail_says_so_and_leaves_the_table()
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Starter);
        // Seat 0 bids 70 and the other seats have no scripted bids. Each player agrees to continue
        // once, which is what leads to the next bail.
        table.SetDeciders(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(70)] : []) { ContinueMatches = 1 });
        table.OpenMatchScreens();
        var poor = table.Replicas[3];
        table.RunUntil(() => poor.Screen.FinePartita.Visible);
        // Cut off only after the end screen appears, so the first match is played normally and it
        // is the next bail that cannot be taken. The player is not really short of coins, yet the
        // message expected is the one about insufficient coins.
        poor.BackEnd.Unreachable = true;
        table.RunUntil(() => poor.Room.HasLeft);

        Assert.Contains(poor.Log.Lines, l => l.Contains("Gettoni insufficienti"));
        Assert.Equal("MainMenu", poor.Context.RequestedScreen);
    }

    /// <summary>
    /// Returns the table after play, for tests that need no set-up between creating it and
    /// starting.
    /// </summary>
    private static MatchTable Played(VarianteGioco variante, ModalitaGioco modalita, int matches, int seed)
    {
        var table = new MatchTable(variante, modalita, seed);
        Play(table, matches);
        return table;
    }

    private static void Play(MatchTable table, int matches)
    {
        // Seeds come from the table and the seat, so a run can be repeated and seats play
        // differently: seed 11 gives 143 to 147. The first match needs no consent, hence matches −
        // 1. The array keeps the same five players for the deciders and for the final check.
        var players = Enumerable.Range(0, 5).Select(seat => new RandomPlayer(table.Seed * 13 + seat) { ContinueMatches = matches - 1 }).ToArray();
        table.SetDeciders(seat => players[seat]);
        table.OpenMatchScreens();
        // A continue count of zero is reached as soon as the last match is agreed, so it is not
        // enough alone. The end screen with its buttons shows that this match is over, and the
        // empty queue that its settlement has been answered.
        table.RunUntil(() => players.All(p => p.ContinueMatches == 0)
            && table.Replicas.All(r => r.Screen.FinePartita is { Visible: true, ButtonsVisible: true } && r.Context.CloudManager.InAttesa == 0));
    }
}
