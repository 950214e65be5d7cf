using System.Diagnostics;
using Vorlenta.Bots;
using Vorlenta.Game.Match;
using Vorlenta.Game.Testing;

namespace Vorlenta.Bots.Bench;

/// <summary>A computer player at an in-process table: it times its decisions and keeps the end of its match.</summary>
public sealed class ComputerDecider(IComputerPlayer player) : IDecider
{
    public IComputerPlayer Player { get; } = player;

    public int Decisions { get; private set; }

    public TimeSpan Thinking { get; private set; }

    /// <summary>Each decision's time in milliseconds, when asked for.</summary>
    public List<double>? Times { get; init; }

    public SeatResult? Result { get; private set; }

    public bool Act(MatchScreen screen)
    {
        var clock = Stopwatch.StartNew();
        if (ComputerTurn.TryAct(Player, screen))
        {
            Decisions++;
            Thinking += clock.Elapsed;
            Times?.Add(clock.Elapsed.TotalMilliseconds);
            return true;
        }
        if (screen.FinePartita.Popup is { ChiudiVisible: true } popup)
        {
            Result = SeatResult.Read(screen);
            popup.OnClickChiudi();
            return true;
        }
        return false;
    }
}
