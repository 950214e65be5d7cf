/*
 * Replays one match per row of Cuts, halts it at a named moment, replaces seat 2's program with a
 * fresh one and plays on to the end. Reached recognises the moment by its text, so each text in
 * Cuts needs an arm there. MatchTable drives the replicas and the referee, and the checks after
 * the match compare their states, the refusals and the fresh program's log.
 */
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>
/// A seat's program stops mid-match and starts again: a fresh replica catches up on the room's cache alone and
/// plays on. From its first live event it must agree with the referee's view of the seat, send nothing the table
/// refuses, and finish the match with the deal verified, whatever the seat had done before the stop.
/// </summary>
public class SeatTakenBackTests
{
    private const int Seat = 2;

    public static TheoryData<VarianteGioco, string, int> Cuts => new()
    {
        { VarianteGioco.BriscolaChiamata, "deal, the seat still dealing", 2 },
        { VarianteGioco.BriscolaChiamata, "second deal, the seat still dealing", 2 },
        { VarianteGioco.BriscolaChiamata, "auction, the seat has spoken", 3 },
        { VarianteGioco.BriscolaChiamata, "trick, the seat has played", 4 },
        { VarianteGioco.BriscolaChiamata, "trick complete, not yet taken", 5 },
        { VarianteGioco.CataniaClassic, "trick, the seat has played", 6 },
        { VarianteGioco.MonteEdition, "trick, the seat has played", 7 },
        { VarianteGioco.ChiamaDue, "auction, the seat has spoken", 8 },
        { VarianteGioco.ChiamaDue, "trick, the seat has played", 9 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void A_fresh_program_catches_up_on_the_cache_and_finishes_the_match_in_step(VarianteGioco variante, string cut, int seed)
    {
        var table = new MatchTable(variante, ModalitaGioco.Medium, seed) { Shuffled = true };
        // Each seat gets its own random seed, so a row replays identically: seed 4 gives seat 2
        // the number 30. Only a cut whose text starts with "second" lets the players go on to
        // another match, which its second deal needs.
        table.SetDeciders(seat => new RandomPlayer(seed * 7 + seat) { ContinueMatches = cut.StartsWith("second", StringComparison.Ordinal) ? 1 : 0 });
        table.OpenMatchScreens();
        var actor = table.Replicas[Seat].Room.LocalActorNumber;
        // The seat's queue must be empty as well, so the stop falls where the old program had
        // handled everything delivered to it.
        table.RunUntil(() => table.Replicas[Seat].Room.PendingDeliveries == 0 && Reached(table, cut, actor));

        var fresh = table.RestartSeat(Seat);
        // Counted after the restart, so the later Skip judges only refusals added while the fresh
        // program plays on.
        var refusedBefore = table.Room.Refusals.Count;
        table.RunUntil(() => table.Replicas.All(r => r.Screen.FinePartita.Visible && r.Room.PendingDeliveries == 0));
        table.Settle();

        // The divergence is asked for before any other check, and its text heads the failure
        // message together with the state of the whole table.
        Assert.True(table.FirstDivergence() is null, table.FirstDivergence() + "\n" + table.DescribeAll());
        Assert.Empty(table.Referee.Desyncs);
        Assert.Empty(table.Room.Refusals.Skip(refusedBefore).Select(r => $"{(MatchEvent)r.Event.Code} from {r.Event.SenderActor}: {r.Reason}"));
        Assert.Empty(fresh.Log.Errors);
        Assert.Equal(FinePartitaManager.MessaggioMazzoVerificato, fresh.Screen.FinePartita.VerificaText);
    }

    private static bool Reached(MatchTable table, string cut, int actor)
    {
        var screen = table.Replicas[Seat].Screen;
        var state = screen.Context.BriscolaManager.GameState;
        var mano = screen.Mano;
        // Outside 0 to MassimoMani - 1 there is no trick to index, so an empty list stands in and
        // the trick cuts stay false.
        var trick = mano.NumeroMano is >= 0 and < Mano.MassimoMani ? mano.handCard[mano.NumeroMano] : [];
        return cut switch
        {
            "deal, the seat still dealing" => screen.DealerManager.Distribuendo && screen.ListPlayer.localPlayer.MyCards.Count > 0,
            "second deal, the seat still dealing" => table.Referee.Records.Count == 1 && screen.DealerManager.Distribuendo
                && screen.ListPlayer.localPlayer.MyCards.Count > 0,
            "auction, the seat has spoken" => state == GameTurnState.Chiamata && table.Room.History.Any(d => d.SenderActor == actor
                && d.Code is (byte)MatchEvent.Chiamo or (byte)MatchEvent.Passo or (byte)MatchEvent.ChiamoDue),
            "trick, the seat has played" => mano.NumeroMano >= 1 && trick.Count is > 0 and < 5 && trick.Any(c => c.IdPlayer == Seat),
            "trick complete, not yet taken" => mano.NumeroMano >= 1 && trick.Count == 5 && state == GameTurnState.RaccogliCarte,
            _ => throw new ArgumentException(cut),
        };
    }
}
