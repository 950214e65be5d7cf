using Vorlenta.Game.History;
using Vorlenta.Game.Referee;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>
/// The referee's record of a match, stored as text and read back, replays on the rules model to the same points and
/// coins every seat's end panel showed; a record that was changed afterwards does not check.
/// </summary>
public class MatchReplayTests
{
    public static TheoryData<VarianteGioco> Variants => new()
    {
        VarianteGioco.BriscolaChiamata, VarianteGioco.CataniaClassic, VarianteGioco.MonteEdition, VarianteGioco.ChiamaDue,
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_recorded_match_replays_to_the_points_and_coins_of_every_end_panel(VarianteGioco variante)
    {
        var failures = new List<string>();
        for (var seed = 1; seed <= 60; seed++)
        {
            var (table, record) = PlayOne(variante, seed);
            var replay = Stored(record);
            if (replay is null || !replay.DealVerified)
            {
                failures.Add($"seed {seed}: {(replay is null ? "no replay" : replay.Problem ?? "the commitment does not match")}");
                continue;
            }
            var panels = table.Replicas.Select(r => r.Screen.FinePartita).ToList();
            if (replay.FinalPoints != (panels[0].TotaleCompagni, panels[0].TotaleAvversari))
                failures.Add($"seed {seed}: points {replay.FinalPoints} against the panel's {(panels[0].TotaleCompagni, panels[0].TotaleAvversari)}");
            foreach (var replica in table.Replicas)
            {
                var panel = replica.Screen.FinePartita;
                var line = replay.Payout[replica.Context.PlayerData.MyId];
                if ((line.Vinto, line.Moltiplicatore, line.Gettoni) != (panel.HaiVinto, panel.MoltiplicatorePosta, panel.GettoniVinti * panel.MoltiplicatorePosta))
                    failures.Add($"seed {seed} seat {line.Seat}: {line} against the panel's {(panel.HaiVinto, panel.MoltiplicatorePosta)}");
            }
            Assert.Equal(ReplayStepKind.End, replay.Steps[^1].Kind);
            Assert.Equal(replay.TrickStarts.Count, replay.Steps.Count(s => s.Kind == ReplayStepKind.Take));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [InlineData("card moved")]
    [InlineData("salt changed")]
    [InlineData("move changed")]
    public void A_record_changed_after_the_match_does_not_check(string tampering)
    {
        var (_, record) = PlayOne(VarianteGioco.BriscolaChiamata, seed: 3);
        Assert.True(Stored(record)!.DealVerified);
        var deck = record.Mazzo.Split(';', StringSplitOptions.RemoveEmptyEntries);
        var tampered = tampering switch
        {
            "card moved" => record with { Mazzo = string.Join(';', [deck[1], deck[0], .. deck[2..]]) + ";" },
            "salt changed" => record with { Sale = (record.Sale[0] == '0' ? "1" : "0") + record.Sale[1..] },
            // The first card played said to be the one the next seat played after it.
            _ => record with { Storia = FirstCardFromAnotherHand(record.Storia!) },
        };

        var replay = Stored(tampered);

        Assert.NotNull(replay);
        Assert.False(replay.DealVerified);
        Assert.Equal("Mazzo non verificabile", replay.VerificaText);
    }

    [Fact]
    public void A_match_a_player_left_replays_only_up_to_the_abandonment()
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Medium, seed: 5);
        table.SetDeciders(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(85)] : []));
        table.OpenMatchScreens();
        table.RunUntil(() => table.Room.History.Count(d => d.Code == (byte)MatchEvent.TiraCarta) >= 7);
        table.Replicas[3].Room.LeaveRoom();
        table.RunUntil(() => table.Referee.Records.Count > 0);
        table.Settle();

        var replay = Stored(table.Referee.Records[^1])!;

        Assert.True(replay.DealVerified, replay.Problem);
        Assert.Equal([ReplayStepKind.Left, ReplayStepKind.End], replay.Steps.TakeLast(2).Select(s => s.Kind));
        Assert.Equal(3, replay.Steps[^2].Seat);
        Assert.Equal(7, replay.Steps.Count(s => s.Kind == ReplayStepKind.Card));
        // The stayers are paid what the record says; the leaver pays it all.
        Assert.Equal(replay.Payout.Where(p => p.Vinto).Sum(p => p.Gettoni), replay.Payout.Single(p => !p.Vinto).Gettoni);
    }

    [Fact]
    public void A_story_reads_back_as_it_was_written_and_nonsense_reads_as_none()
    {
        var (_, record) = PlayOne(VarianteGioco.MonteEdition, seed: 2);
        var text = MatchStoryCodec.Encode(record.Storia!);

        Assert.True(MatchStoryCodec.TryDecode(text, out var story));
        Assert.Equal(record.Storia!.Seats, story.Seats);
        Assert.Equal(record.Storia.Moves.Select(Flat), story.Moves.Select(Flat));
        Assert.Equal(("Giocatore1", "A-Avatar", false), (story.Seats[0].Nickname, story.Seats[0].Avatar, story.Seats[0].Computer));
        Assert.InRange(text.Length, 100, 1000);
        foreach (var nonsense in (string[])["", "AAAA", "not base 64", text[..^8]])
            Assert.False(MatchStoryCodec.TryDecode(nonsense, out _), nonsense);
    }

    private static string Flat(StoryMove m) => $"{m.Kind} {m.Seat} {m.Value} {m.Rank} {string.Join(",", m.Stock)} {string.Join(",", m.Hand)}";

    /// <summary>The record as the back end keeps it: its story written to text and read back.</summary>
    private static MatchReplay? Stored(MatchRecord record)
    {
        var text = MatchStoryCodec.Encode(record.Storia!);
        return MatchStoryCodec.TryDecode(text, out var story) ? MatchReplay.FromRecord(record with { Storia = story }) : null;
    }

    private static MatchStory FirstCardFromAnotherHand(MatchStory story)
    {
        var moves = story.Moves.ToList();
        var first = moves.FindIndex(m => m.Kind == StoryMoveKind.Card);
        moves[first] = moves[first] with { Value = moves[first + 1].Value };
        return story with { Moves = moves };
    }

    private static (MatchTable Table, MatchRecord Record) PlayOne(VarianteGioco variante, int seed)
    {
        var table = new MatchTable(variante, ModalitaGioco.Medium, seed, chiamataMinima: 61 + seed % 20) { Shuffled = true };
        table.SetDeciders(seat => new RandomPlayer(seed * 7 + seat) { ContinueMatches = 0 });
        table.OpenMatchScreens();
        table.RunUntil(() => table.Replicas.All(r => r.Screen.FinePartita.Visible) && table.Referee.Records.Count > 0
            && table.Replicas.All(r => r.Room.PendingDeliveries == 0), maxSeconds: 36000);
        var record = table.Referee.Records[^1];
        Assert.Equal(FineRegistrata.Giocata, record.Fine);
        return (table, record);
    }
}
