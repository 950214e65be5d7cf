/*
 * Plays whole five-client matches in process and checks what each client's fake back end, lobby
 * notices and match state hold after a seat leaves, drops or times out. Table builds a running
 * match whose clients return to the lobby on request. Each test drives it to a chosen moment with
 * RunUntil, which skips waits by moving the clock, then disturbs one seat. Settle afterwards
 * drains deliveries, due steps and decisions without moving the clock, so no later count-down
 * expires before the asserts read the result.
 */
using Vorlenta.Game.Cards;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>Five replicas when a player leaves for good or runs out of time: who is paid what, and what stays held.</summary>
public class AbandonmentTests
{
    private const VarianteGioco Variante = VarianteGioco.BriscolaChiamata;
    private const ModalitaGioco Livello = ModalitaGioco.Gambling; // stake 10, bail 150, fee 3
    private const int Iniziale = 10_000;

    /// <summary>A Gambling table whose clients go to the lobby when asked, all but those <paramref name="stay"/> names.</summary>
    internal static MatchTable Table(Func<int, IDecider?> deciders, int seed = 3, Func<int, bool>? stay = null)
    {
        // Deciders and lobby handlers are attached before the screens open, so no panel or lobby
        // request can arrive unhandled. A seat named by stay keeps its match screen open even
        // after its client asks for the lobby.
        var table = new MatchTable(Variante, Livello, seed);
        table.SetDeciders(deciders);
        foreach (var replica in table.Replicas)
            if (!(stay?.Invoke(replica.Index) ?? false))
                replica.FollowLobby();
        table.OpenMatchScreens();
        return table;
    }

    public enum Momento
    {
        /// <summary>
        /// The auction panel is open and nobody has bid, so the contract is still 60, one below the
        /// table's default lowest call of 61.
        /// </summary>
        AstaSenzaOfferte,
        /// <summary>
        /// The first card has been stamped by the room, so the auction and the partner call are
        /// over and the contract is 85.
        /// </summary>
        Gioco,
    }

    [Theory]
    // when, leaving seat, contract, the seat whose client doubles (−1: nobody's)
    [InlineData(Momento.AstaSenzaOfferte, 3, 60, -1)]
    [InlineData(Momento.Gioco, 3, 85, 0)]
    [InlineData(Momento.Gioco, 0, 85, -1)] // the caller himself leaves: no stayer is the caller
    public void The_four_stayers_are_paid_the_abandonment_win_and_the_caller_doubles(Momento quando, int uscente, int contratto, int raddoppia)
    {
        // With Bids off the auction panel stays open, so the contract cannot move before the seat
        // leaves. Otherwise seat 0 bids 85 and the others, having empty scripts, pass.
        var table = Table(seat => quando == Momento.AstaSenzaOfferte
            ? new ScriptedPlayer { Bids = false }
            : new ScriptedPlayer(seat == 0 ? [BidAction.Bid(85)] : []));
        if (quando == Momento.AstaSenzaOfferte)
            table.RunUntil(() => table.Replicas.Any(r => r.Context.MatchScreen?.AstaPanel is { IsOpen: true }));
        else
            table.RunUntil(() => table.Room.History.Any(d => d.Code == (byte)MatchEvent.TiraCarta));
        var leaver = table.Replicas[uscente];
        Assert.Equal(contratto, leaver.Context.MatchManager.ChiamataAttuale);
        leaver.Room.LeaveRoom();
        var stayers = table.Replicas.Where(r => r != leaver).ToList();
        // The notice alone is not enough: the balances read below are final only once CloudManager
        // has nothing waiting either.
        table.RunUntil(() => stayers.All(r => r.LobbyNotices.OfType<Abbandono>().Any(a => a.chiudiButton) && r.Context.CloudManager.InAttesa == 0));

        var base_ = BriscolaFunction.GetMoltiplicatore(Variante, contratto);
        foreach (var stayer in stayers)
        {
            // A raddoppia of -1 matches no Index, so every stayer gets the plain multiplier. With
            // a base of 2, say, the caller's 4 shows "+40" and leaves 10,000 + 40 - 3 = 10,037,
            // while the others show "+20" and end at 10,017.
            var moltiplicatore = stayer.Index == raddoppia ? 2 * base_ : base_;
            var popup = Assert.Single(stayer.LobbyNotices.OfType<Abbandono>());
            Assert.Equal(leaver.Room.NickName, popup.NomeGiocatoreText);
            Assert.Equal("+" + 10 * moltiplicatore, popup.gettoniText);
            // The order matters: the bail is taken first and the win settles it, and the asserts
            // below read the win at index 1.
            Assert.Equal(["NuovaCauzione", "Vittoria"], stayer.BackEnd.Applied.Select(a => a.Name));
            Assert.Equal(moltiplicatore, stayer.BackEnd.Applied[1].Arguments["Moltiplicatore"]);
            Assert.Equal((int)Livello, stayer.BackEnd.Applied[1].Arguments["Modalita"]);
            // The popup shows the gross win, while the balance also loses the fee of 3. The bail
            // of 150 does not appear in the sum because the win has given it back.
            Assert.Equal(Iniziale + 10 * moltiplicatore - 3, stayer.BackEnd.Balance);
            Assert.Equal(stayer.BackEnd.Balance, stayer.Context.PlayerData.Gettoni);
            Assert.Equal(0, stayer.BackEnd.HeldBails.Values.Sum());
            Assert.Equal(0, stayer.Context.Cauzione.cauzione);
            Assert.Equal(1, stayer.Context.PlayerData.Vittorie);
            var evento = Assert.Single(stayer.BackEnd.Events, e => e.Name == "Vittoria_per_Abbandono");
            Assert.Equal(moltiplicatore, evento.Body!["Moltiplicatore"]);
        }
        // The leaver settles nothing: its bail stays held until the back end gives it back.
        Assert.Equal(["NuovaCauzione"], leaver.BackEnd.Applied.Select(a => a.Name));
        // HeldBails counts bails per level, not tokens, hence 1 and not 150.
        Assert.Equal(1, leaver.BackEnd.HeldBails[Livello]);
        Assert.Empty(leaver.LobbyNotices);
    }

    [Fact]
    public void A_player_leaving_during_the_end_panel_wins_nobody_anything_and_continuing_goes_to_the_lobby()
    {
        var table = Table(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(85)] : []));
        // ContinueMatches is 0 for these players, so they close the result popup and then stay on
        // the end panel until the test clicks for them.
        table.RunUntil(() => table.Replicas.All(r => r.Screen.FinePartita.ButtonsVisible && r.Context.CloudManager.InAttesa == 0));
        var leaver = table.Replicas[2];
        leaver.Room.LeaveRoom();
        table.Settle();
        var stayers = table.Replicas.Where(r => r != leaver).ToList();
        Assert.All(stayers, r => Assert.True(r.Context.MatchManager.GiocatoreUscito));
        // The departure is noted but moves nobody: the lobby is requested only by the click on
        // continue below.
        Assert.All(stayers, r => Assert.NotEqual(ClientContext.SchermataLobby, r.Context.RequestedScreen));

        foreach (var stayer in stayers)
            stayer.Screen.FinePartita.OnClickContinua();
        table.RunUntil(() => stayers.All(r => r.Context.MatchScreen is null));

        // The leaver is checked too, since its match was settled before it left. Exactly one
        // result per client shows that the departure paid no second win.
        foreach (var replica in table.Replicas)
        {
            Assert.Empty(replica.LobbyNotices);
            Assert.Equal(["NuovaCauzione"], replica.BackEnd.Applied.Take(1).Select(a => a.Name));
            Assert.Single(replica.BackEnd.Applied, a => a.Name is "Vittoria" or "Sconfitta");
            Assert.Equal(0, replica.BackEnd.HeldBails.Values.Sum());
            Assert.Equal(replica.BackEnd.Balance, replica.Context.PlayerData.Gettoni);
        }
    }

    [Fact]
    public void A_caller_who_lets_the_call_run_out_leaves_settling_nothing_and_the_others_win_by_abandonment()
    {
        // Seat 0 wins the auction but leaves the call panel alone, so only its timer can end the
        // wait.
        var table = Table(seat => seat == 0 ? new ScriptedPlayer(BidAction.Bid(85)) { Calls = false } : new ScriptedPlayer());
        var caller = table.Replicas[0];
        table.RunUntil(() => caller.Room.HasLeft);
        Assert.True(caller.Context.MatchManager.TempoScaduto);
        var stayers = table.Replicas.Skip(1).ToList();
        table.RunUntil(() => stayers.All(r => r.LobbyNotices.OfType<Abbandono>().Any(a => a.chiudiButton) && r.Context.CloudManager.InAttesa == 0));

        // The caller is the one who left, so no stayer doubles and one multiplier fits all four.
        var moltiplicatore = BriscolaFunction.GetMoltiplicatore(Variante, 85);
        foreach (var stayer in stayers)
        {
            Assert.Equal("Giocatore1", Assert.Single(stayer.LobbyNotices.OfType<Abbandono>()).NomeGiocatoreText);
            Assert.Equal(moltiplicatore, stayer.BackEnd.Applied.Single(a => a.Name == "Vittoria").Arguments["Moltiplicatore"]);
            Assert.Equal(Iniziale + 10 * moltiplicatore - 3, stayer.BackEnd.Balance);
        }
        Assert.Equal(["NuovaCauzione"], caller.BackEnd.Applied.Select(a => a.Name));
        Assert.DoesNotContain(caller.BackEnd.Events, e => e.Name == "Vittoria_per_Abbandono");
    }

    [Theory]
    [InlineData(true)]  // a seat leaves during the end panel
    [InlineData(false)] // nobody leaves, one seat continues, the others' count-down runs out
    public void After_a_match_the_table_stops_waiting_for_continues_once_it_is_short_of_five(bool leaves)
    {
        var table = Table(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(85)] : []));
        table.RunUntil(() => table.Replicas.All(r => r.Screen.FinePartita.ButtonsVisible && r.Context.CloudManager.InAttesa == 0));
        var turns = table.Referee.Table.Turns;
        Assert.Equal(Referee.Attesa.Continua, turns.Kind);
        if (leaves)
        {
            table.Replicas[2].Room.LeaveRoom();
            table.Settle();
        }
        else
        {
            table.Replicas[1].Screen.FinePartita.OnClickContinua();
            table.Settle();
            // The clock is moved by hand to the deadline and the time-out triggered directly, so
            // the test can see that it acted. Settle would trigger it as well, but without
            // reporting it.
            table.Clock.AdvanceTo(turns.Deadline!.Value);
            Assert.True(table.Room.TimeoutTable());
            table.Settle();
            // Seat 1 is left out because it had already clicked continue; the time-out removes
            // only those still being waited for.
            Assert.All(table.Replicas.Where(r => r.Index != 1), r => Assert.True(r.Room.HasLeft));
        }
        // Seats already gone are not timed out again and again: nothing is counted down any more.
        Assert.Equal(Referee.Attesa.Nessuna, turns.Kind);
        // A deadline left behind would keep counting as the next wake time in RunUntil, although
        // no seat remained to be timed out.
        Assert.Null(turns.Deadline);
    }

    [Fact]
    public void A_dropped_player_who_comes_back_greys_the_seat_for_a_while_and_wins_nobody_anything()
    {
        var table = Table(_ => new ScriptedPlayer { Bids = false });
        table.RunUntil(() => table.Replicas.Any(r => r.Context.MatchScreen?.AstaPanel is { IsOpen: true }));
        var dropped = table.Replicas[4];
        // The clock stands still between the drop and the return, so the seat is back before any
        // count-down can run out.
        dropped.Room.SetInactive(true);
        table.Settle();
        Assert.All(table.Replicas.Take(4), r => Assert.True(r.Screen.ListPlayer.Players[4].SlotPlayer.InattivoVisible));
        dropped.Room.SetInactive(false);
        table.Settle();
        Assert.All(table.Replicas.Take(4), r => Assert.False(r.Screen.ListPlayer.Players[4].SlotPlayer.InattivoVisible));
        Assert.All(table.Replicas, r => Assert.False(r.Context.AbbandonoManager.HaAbbandonato));
        Assert.All(table.Replicas, r => Assert.NotNull(r.Context.MatchScreen));
    }
}
