using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Match;

/// <summary>A seat's "passed" marker in the auction.</summary>
public sealed class PassoManager
{
    private readonly ClientContext _context;
    private bool _value;

    internal PassoManager(ClientContext context) => _context = context;

    public bool Value
    {
        get => _value;
        set
        {
            _value = value;
            if (value)
                _context.PlaySound(SoundClip.Passo);
        }
    }

    /// <summary>The marker (text and its background) shows exactly while the seat has passed.</summary>
    public bool Visible => _value;
}
