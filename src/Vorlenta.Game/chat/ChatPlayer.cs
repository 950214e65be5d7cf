using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Chat;

/// <summary>The speech bubble over one seat: a message stays five seconds, each with a timer of its own.</summary>
public sealed class ChatPlayer
{
    public const double DurataFumetto = 5;

    private readonly ClientContext _context;

    internal ChatPlayer(ClientContext context, int screenSeat)
    {
        _context = context;
        ScreenSeat = screenSeat;
    }

    /// <summary>The screen seat the bubble stands over (0 is the local player at the bottom).</summary>
    public int ScreenSeat { get; }

    public string chatMessage { get; private set; } = "";

    public bool Visible { get; private set; }

    /// <summary>When the last message came: bubbles shown later are drawn in front of earlier ones.</summary>
    public double ShownAt { get; private set; }

    public void ShowMessage(string message)
    {
        _context.PlaySound(SoundClip.Chat);
        ShownAt = _context.Clock.Now;
        chatMessage = message;
        Visible = true;
        // An earlier message's timer still closes the bubble, even over a later message.
        _context.Scheduler.After(DurataFumetto, () => Visible = false);
    }

    public void Hide()
    {
        chatMessage = "";
        Visible = false;
    }
}
