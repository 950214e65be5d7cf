/*
 * Plays whole matches with one seat absent and checks that the server's clock moves for it. Each
 * variant runs over six seeds: the other seats finish, the history shows who moved for the missing
 * one, and the time spent is held under a limit. The seat is then let back in and must reach the
 * same state as the referee's view of it.
 */
using Vorlenta.Game.Platform;
using Vorlenta.Game.Referee;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>The table's server keeps every turn's count-down: an absent seat costs the table its turns' time, not the match.</summary>
public class TableClockTests
{
    public static TheoryData<VarianteGioco, int> AbsentSeats => new()
    {
        { VarianteGioco.BriscolaChiamata, 1 },
        { VarianteGioco.CataniaClassic, 2 },
        { VarianteGioco.MonteEdition, 3 },
        { VarianteGioco.ChiamaDue, 4 },
    };

    [Theory]
    [MemberData(nameof(AbsentSeats))]
    public void The_server_moves_for_an_absent_seat_and_the_seat_plays_on_when_it_is_back(VarianteGioco variante, int absent)
    {
        for (var seed = 1; seed <= 6; seed++)
        {
            var table = new MatchTable(variante, ModalitaGioco.Medium, seed) { Shuffled = true };
            table.SetDeciders(seat => new RandomPlayer(seed * 11 + seat));
            // Marked absent before the screens open, so the seat is missing from the very start
            // and makes none of its own moves.
            table.Absent.Add(absent);
            table.OpenMatchScreens();
            var present = table.Replicas.Where(r => r.Index != absent).ToList();
            var start = table.Clock.Now;
            try
            {
                // Ends when the present seats show the final panel, or when the referee has a
                // record and their queues are empty. The absent seat is left out because its
                // screen cannot get there yet.
                table.RunUntil(() => present.All(r => r.Screen.FinePartita.Visible) || table.Referee.Records.Count > 0 && present.All(r => r.Room.PendingDeliveries == 0),
                    maxSeconds: 7200);
            }
            catch (InvalidOperationException e)
            {
                // A run that stalls is reported with the turn being waited for, the referee's
                // state and the last eight events.
                throw new InvalidOperationException(e.Message + " waiting " + table.Referee.Table.Turns.Kind + " " + table.Referee.Table.Turns.Seat + "\n"
                    + Match.MatchStateHash.Describe(table.Referee.Referee.Context) + "\n" + string.Join("\n", table.Room.History.TakeLast(8).Select(d => $"{d.Sequence} {(MatchEvent)d.Code} {d.SenderActor} {d.Payload}")));
            }

            var record = table.Referee.Records.Last();
            Assert.Equal(FineRegistrata.Giocata, record.Fine);
            var seatActor = table.Replicas[absent].Room.LocalActorNumber;
            // Counts the events sent by the server that name this seat as the player or as the
            // taker of a trick. The next two checks prove there are some, and that the seat's own
            // actor sent nothing.
            var forTheSeat = table.Room.History.Where(d => d.SenderActor == RoomEvent.ServerActor && d.Payload is { } p
                && (p.TryGetInt("IDPLAYER", out var s) && s == absent || p.TryGetInt("IDPRENDE", out var t) && t == absent)).ToList();
            Assert.NotEmpty(forTheSeat);
            Assert.DoesNotContain(table.Room.History, d => d.SenderActor == seatActor);
            // Each of its turns cost the table at most its count-down and the server's margin.
            var turns = forTheSeat.Count + 1;
            // With 9 such moves, 10 turns are allowed: 10 * (120 + Margine) + 60 seconds.
            Assert.True(table.Clock.Now - start <= turns * (2 * 60 + TurnClock.Margine) + 60,
                $"seed {seed}: {table.Clock.Now - start:0} s for {forTheSeat.Count} moves made for the absent seat");

            // Back, it catches up on what it missed and holds the match as the table's view of its seat.
            table.Absent.Clear();
            table.Settle();
            var back = table.Replicas[absent];
            // The hash text is compared by seat number, so the returned seat must match what the
            // table would show that seat.
            Assert.Equal(table.Referee.Table.DescribeSeat(back.Context.PlayerData.MyId), Match.MatchStateHash.Describe(back.Context));
            Assert.True(table.Replicas[absent].Screen.FinePartita.Visible);
            Assert.Empty(table.Room.Refusals);
        }
    }
}
