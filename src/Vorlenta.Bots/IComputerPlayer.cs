using System.Diagnostics;
using Vorlenta.Game.Cards;
using Vorlenta.Game.Match;
using Vorlenta.Protocol.Rooms;

namespace Vorlenta.Bots;

/// <summary>The decisions a computer player takes on its own screen, whatever way it thinks.</summary>
public interface IComputerPlayer
{
    /// <summary>What it says at its turn of the points auction; <see cref="ComputerTurn"/> says it on the panel.</summary>
    BidDecision Bid(MatchScreen screen, Chiamata asta);

    void BidChiamaDue(MatchScreen screen, ChiamataChiamaDue asta);

    /// <summary>Chiama-due: the suit of the named rank.</summary>
    int SemeChiamaDue(MatchScreen screen);

    /// <summary>Monte: the trump suit, the exchange with the stock and the call, through the panel.</summary>
    void Monte(MatchScreen screen, MonteManager monte);

    /// <summary>The card index to call as partner.</summary>
    int Call(MatchScreen screen);

    Carta Play(MatchScreen screen, IReadOnlyList<Carta> playable);
}

/// <summary>How strong a computer player is; the waiting room offers both.</summary>
public static class ComputerPlayerFactory
{
    public static IComputerPlayer Create(ComputerLevel level, Random random, SearchBudget? budget = null) =>
        level == ComputerLevel.Searching ? new SearchingBrain(random, budget ?? SearchBudget.Default) : new BotBrain(random);
}

/// <summary>Takes whatever decision the match screen asks of a computer player now.</summary>
public static class ComputerTurn
{
    /// <summary>Acts on the open panel, the take button or the turn; returns whether anything was asked.</summary>
    public static bool TryAct(IComputerPlayer player, MatchScreen screen)
    {
        var started = Stopwatch.GetTimestamp();
        if (Act(player, screen) is not { } decision)
            return false;
        ComputerPlayerMetrics.Decided(player, decision, started);
        return true;
    }

    /// <summary>The decision taken, by the kind of question; null when nothing was asked.</summary>
    private static string? Act(IComputerPlayer player, MatchScreen screen)
    {
        if (screen.AstaPanel is { IsOpen: true } asta)
        {
            player.Bid(screen, asta).Say(asta);
            return "bid";
        }
        if (screen.AstaChiamaDuePanel is { IsOpen: true } due)
        {
            player.BidChiamaDue(screen, due);
            return "bid";
        }
        if (screen.PaloPanel is { IsOpen: true } palo)
        {
            palo.OnClickSeme(player.SemeChiamaDue(screen));
            palo.OnClickConferma();
            return "suit";
        }
        if (screen.MontePanel is { IsOpen: true } monte)
        {
            player.Monte(screen, monte);
            return "monte";
        }
        if (screen.CompagnoPanel is { IsOpen: true } compagno)
        {
            compagno.MostraCarta(player.Call(screen));
            compagno.OnClickCard();
            compagno.OnClickConferma();
            return "call";
        }
        if (screen.PrendiManager.prendiButtonClickable)
        {
            screen.PrendiManager.OnClickPrendi();
            return "take";
        }
        if (screen.ListPlayer.localPlayer is { IsMyturn: true } local && local.MyCards.Where(c => c.Clickable).ToList() is { Count: > 0 } playable)
        {
            player.Play(screen, playable).OnClickCard();
            return "play";
        }
        return null;
    }
}
