using Vorlenta.Game.Platform;
using Vorlenta.Game.Testing;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Tests;

/// <summary>The writer of match results: what it retries, what it drops, and what waits for it.</summary>
public class CloudWriterTests
{
    [Theory]
    [InlineData(0, false)]   // no answer
    [InlineData(500, false)]
    [InlineData(503, false)]
    [InlineData(408, false)] // the server timed out
    [InlineData(429, false)] // too many requests for now
    [InlineData(400, true)]
    [InlineData(404, true)]
    [InlineData(409, true)]  // no bail held, balance too low
    [InlineData(422, true)]
    public void Only_a_refusal_a_retry_cannot_change_is_for_good(int status, bool definitivo) =>
        Assert.Equal(definitivo, new CloudError(status, "").Definitivo);

    [Fact]
    public void A_bail_refused_for_good_is_dropped_and_every_later_result_still_reaches_the_back_end()
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Gambling, seed: 7);
        table.SetDeciders(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(85), BidAction.Bid(85), BidAction.Bid(85)] : []) { ContinueMatches = 2 });
        var refused = table.Replicas[3];
        var first = true;
        refused.BackEnd.RefuseRequest = name => name == "NuovaCauzione" && first && !(first = false);
        table.OpenMatchScreens();
        table.RunUntil(() => table.Replicas.All(r => r.Context.MatchScreen!.FinePartita.Visible) && refused.Context.CloudManager.InAttesa == 0);

        // The first match's bail was refused, so its result finds no bail and is refused too; neither blocks the queue.
        Assert.Equal(2, refused.Context.CloudManager.Rifiutate);
        Assert.Contains(refused.Log.Lines, l => l.Contains("rifiutata per sempre"));
        Assert.Contains(refused.Context.Messages.Popups, p => p.Messaggio == "Operazione sui gettoni non riuscita");
        Assert.Empty(refused.BackEnd.Applied);

        table.RunUntil(() => refused.BackEnd.Applied.Count(a => a.Name is "Vittoria" or "Sconfitta") == 2 && refused.Context.CloudManager.InAttesa == 0);
        Assert.Equal(["NuovaCauzione", "NuovaCauzione"], refused.BackEnd.Applied.Where(a => a.Name == "NuovaCauzione").Select(a => a.Name));
        Assert.Equal(0, refused.BackEnd.HeldBails.Values.Sum());
        // Once the queue was through, the shown balance became the back end's.
        Assert.Equal(refused.BackEnd.Balance, refused.Context.PlayerData.Gettoni);
    }

    [Fact]
    public void The_continue_check_reads_the_balance_only_once_the_last_result_is_applied()
    {
        var table = new MatchTable(VarianteGioco.BriscolaChiamata, ModalitaGioco.Pro, seed: 2);
        table.SetDeciders(seat => new ScriptedPlayer(seat == 0 ? [BidAction.Bid(85)] : []));
        var slow = table.Replicas[1];
        table.OpenMatchScreens();
        table.RunUntil(() => slow.Screen.FinePartita.ButtonsVisible);
        Assert.Equal(1, slow.Context.CloudManager.InAttesa);
        slow.BackEnd.Unreachable = true;
        table.Clock.AdvanceTo(table.Clock.Now + 1);
        slow.Screen.FinePartita.OnClickContinua();
        table.RunUntil(() => slow.BackEnd.Requests.Count(r => r.Name is "Vittoria" or "Sconfitta") >= 2);
        Assert.Empty(slow.BackEnd.BalanceReads);
        Assert.True(slow.Screen.WaitCursorVisible);

        slow.BackEnd.Unreachable = false;
        table.RunUntil(() => slow.BackEnd.BalanceReads.Count == 1);
        // The read came after the result: bail and result both applied.
        Assert.Equal(2, slow.BackEnd.BalanceReads[0]);
        Assert.False(slow.Screen.WaitCursorVisible);
    }
}
