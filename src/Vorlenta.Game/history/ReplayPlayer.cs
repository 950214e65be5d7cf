using Vorlenta.Game.Platform;

namespace Vorlenta.Game.History;

/// <summary>
/// Steps through a replay: one step forward or back, to a trick's first card, to the start or the end, and on by
/// itself at a chosen speed until it reaches the end or is paused.
/// </summary>
public sealed class ReplayPlayer
{
    /// <summary>Seconds per step at the normal speed: the match screen's card move and a moment to see it.</summary>
    public const double SecondsPerStep = 1.2;

    public static readonly double[] Speeds = [0.5, 1, 2, 4];

    private readonly IClock _clock;
    private int _speed = 1;
    private double _lastStep;

    public ReplayPlayer(MatchReplay replay, int mySeat, IClock clock)
    {
        Replay = replay;
        MySeat = mySeat;
        _clock = clock;
    }

    public MatchReplay Replay { get; }

    /// <summary>The player's own seat, drawn at the bottom of the table.</summary>
    public int MySeat { get; }

    public int Step { get; private set; }

    public ReplayStep Current => Replay.Steps[Step];

    public bool AtEnd => Step == Replay.Steps.Count - 1;

    public bool Playing { get; private set; }

    public double Speed => Speeds[_speed];

    public string SpeedText => Speed < 1 ? "½×" : $"{Speed:0}×";

    /// <summary>The trick the step belongs to, 1-based, or 0 before the first card.</summary>
    public int Trick => Replay.TrickStarts.Count(start => start <= Step);

    public void Next() => GoTo(Step + 1);

    public void Previous() => GoTo(Step - 1);

    public void First() => GoTo(0);

    public void Last() => GoTo(Replay.Steps.Count - 1);

    /// <summary>To trick <paramref name="number"/>'s first card (1-based); a trick never played changes nothing.</summary>
    public void JumpToTrick(int number)
    {
        if (number >= 1 && number <= Replay.TrickStarts.Count)
            GoTo(Replay.TrickStarts[number - 1]);
    }

    public void NextTrick()
    {
        if (Replay.TrickStarts.FirstOrDefault(start => start > Step, -1) is var next and >= 0)
            GoTo(next);
        else
            Last();
    }

    public void PreviousTrick()
    {
        var starts = Replay.TrickStarts.Where(start => start < Step).ToList();
        GoTo(starts.Count > 0 ? starts[^1] : 0);
    }

    /// <summary>Plays from here, from the start once at the end; pauses while playing.</summary>
    public void TogglePlay()
    {
        if (Playing)
        {
            Playing = false;
            return;
        }
        if (AtEnd)
            Step = 0;
        Playing = true;
        _lastStep = _clock.Now;
    }

    public void Faster() => _speed = Math.Min(Speeds.Length - 1, _speed + 1);

    public void Slower() => _speed = Math.Max(0, _speed - 1);

    /// <summary>Called every frame: a playing replay takes its next step when the step's time is up.</summary>
    public void Update()
    {
        if (!Playing || _clock.Now - _lastStep < SecondsPerStep / Speed)
            return;
        _lastStep = _clock.Now;
        Step++;
        if (AtEnd)
            Playing = false;
    }

    /// <summary>A step chosen by hand stops the playing.</summary>
    private void GoTo(int step)
    {
        Playing = false;
        Step = Math.Clamp(step, 0, Replay.Steps.Count - 1);
    }
}
