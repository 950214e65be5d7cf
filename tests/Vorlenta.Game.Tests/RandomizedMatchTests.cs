using Vorlenta.Game.Testing;
using Xunit.Abstractions;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>
/// Random legal decisions and random interleavings of deliveries over many seeds; every seat must agree with the
/// server's seat-less referee's view of that seat at every event and at every trick it takes, the referee must
/// score each match as every client does, and every client must find the revealed deal true to its commitment. A failing seed is printed so it can be replayed with <see cref="Replay"/>.
/// </summary>
public class RandomizedMatchTests(ITestOutputHelper output)
{
    public static TheoryData<VarianteGioco> Variants => new()
    {
        VarianteGioco.BriscolaChiamata, VarianteGioco.CataniaClassic, VarianteGioco.MonteEdition, VarianteGioco.ChiamaDue,
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Many_seeds_of_random_play_keep_every_replica_in_step(VarianteGioco variante)
    {
        var failures = new List<string>();
        // The event that fixes the called card, so the seeds are known to play past the auction.
        var call = variante switch
        {
            VarianteGioco.MonteEdition => MatchEvent.ConfermaCompagnoMonte,
            VarianteGioco.ChiamaDue => MatchEvent.ConfermaPaloChiamaDue,
            _ => MatchEvent.ConfermaCompagno,
        };
        var called = 0;
        for (var seed = 1; seed <= 60; seed++)
        {
            var failure = Replay(variante, seed, matches: 3,
                table => called += table.Room.History.Count(d => d.Code == (byte)call) > 0 ? 1 : 0);
            if (failure is not null)
            {
                failures.Add(failure);
                output.WriteLine(failure);
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(60, called);
    }

    /// <summary>Plays <paramref name="matches"/> matches at one table from one seed; returns what went wrong, or null.</summary>
    internal static string? Replay(VarianteGioco variante, int seed, int matches, Action<MatchTable>? inspect = null)
    {
        var table = new MatchTable(variante, ModalitaGioco.Medium, seed, chiamataMinima: 61 + seed % 20) { Shuffled = true };
        table.SetDeciders(seat => new RandomPlayer(seed * 7 + seat) { ContinueMatches = matches - 1 });
        var referee = table.Referee;
        table.OpenMatchScreens();
        try
        {
            table.RunUntil(() => table.Replicas.Count(r => r.Screen.FinePartita.Visible) == 5
                && table.Master.Advertising.Prepared >= matches
                && table.Replicas.All(r => r.Room.PendingDeliveries == 0), maxSeconds: 36000);
        }
        catch (InvalidOperationException e)
        {
            return $"{variante} seed {seed}: {e.Message}";
        }
        inspect?.Invoke(table);
        var divergence = table.FirstDivergence();
        if (divergence is not null)
            return $"{variante} {divergence}";
        table.Settle();
        if (referee.Desyncs.Count > 0)
            return $"{variante} seed {seed}: a seat's fingerprint differed at a trick: {referee.Desyncs[0]}";
        if (referee.Log.Errors.Count > 0)
            return $"{variante} seed {seed}: the referee logged {referee.Log.Errors[0]}";
        if (referee.Records.Count == 0)
            return $"{variante} seed {seed}: the referee recorded no match";
        var record = referee.Records[^1];
        foreach (var replica in table.Replicas)
        {
            var panel = replica.Screen.FinePartita;
            var seat = record.Posti[replica.Context.PlayerData.MyId];
            if (seat.Vinto != panel.HaiVinto || seat.Moltiplicatore != panel.MoltiplicatorePosta
                || seat.Gettoni != panel.GettoniVinti * panel.MoltiplicatorePosta || record.PuntiChiamante != panel.TotaleCompagni)
                return $"{variante} seed {seed}: the referee records {seat} against {replica}'s panel " +
                    $"{(panel.HaiVinto ? "won" : "lost")} x{panel.MoltiplicatorePosta} at {panel.TotaleCompagni}";
        }
        foreach (var replica in table.Replicas)
        {
            if (!replica.Screen.FinePartita.MazzoVerificato)
                return $"{variante} seed {seed}: {replica} could not check the revealed deal ({replica.Screen.FinePartita.VerificaText})";
            if (replica.Log.Errors.Count > 0)
                return $"{variante} seed {seed}: {replica} logged {replica.Log.Errors[0]}";
            var points = replica.Screen.ListPlayer.Players.Sum(p => p.PuntiPresi);
            if (points != 120)
                return $"{variante} seed {seed}: {replica} counts {points} points";
        }
        return null;
    }
}
