using Microsoft.Xna.Framework;
using Vorlenta.Game.Cards;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>
/// Where one card object is drawn. Each move the card object starts runs 0.5 s: position and scale go linearly
/// from where the card was to the target, the card turns by its angle on every drawn frame, and at the end it
/// shows or hides as the move says. Purely cosmetic: no rule waits on it.
/// </summary>
public sealed class CardMotion
{
    private double _moveStart = double.NaN;
    private Vector2 _from;
    private float _fromScale = 1;
    private float _fromRotation;
    private bool _placed;

    public Vector2 Position { get; private set; }

    public float Scale { get; private set; } = 1;

    /// <summary>Degrees, clockwise.</summary>
    public float Rotation { get; private set; }

    public bool Moving { get; private set; }

    public bool Shown { get; private set; }

    public void Update(Carta carta, double now, int handSlots) =>
        Update(TableLayout.Of(carta.Target, handSlots), carta.TargetScale, carta.MoveStartTime, carta.TurnPerFrame, carta.Visible,
            carta.VisibleAtEnd, now);

    /// <summary>The same motion toward a point of the table, for cards that are no match's card objects (a replay's).</summary>
    public void Update(Vector2 target, float targetScale, double moveStart, float turnPerFrame, bool visible, bool visibleAtEnd, double now)
    {
        if (moveStart != _moveStart)
        {
            _moveStart = moveStart;
            // A card's first move starts where it is going: the deck is gathered at the dealer's seat.
            _from = _placed ? Position : target;
            _fromScale = _placed ? Scale : targetScale;
            _fromRotation = Rotation;
            _placed = true;
        }
        var t = (float)Math.Clamp((now - _moveStart) / Carta.DurataAnimazione, 0, 1);
        if (double.IsInfinity(_moveStart))
            t = 1;
        Moving = t < 1;
        Position = Vector2.Lerp(_from, target, t);
        Scale = MathHelper.Lerp(_fromScale, targetScale, t);
        if (turnPerFrame != 0)
        {
            if (Moving)
                Rotation += turnPerFrame;
        }
        else
        {
            // A move without a turn straightens the card, so a new deal starts square.
            Rotation = MathHelper.Lerp(_fromRotation, 0, t);
        }
        Shown = visible && (Moving || visibleAtEnd);
    }

    /// <summary>The card's rectangle on the table, unrotated.</summary>
    public Rectangle Bounds(float lift = 0)
    {
        var w = TableLayout.CardWidth * Scale;
        var h = TableLayout.CardHeight * Scale;
        return new Rectangle((int)(Position.X - w / 2), (int)(Position.Y - h / 2 - lift), (int)w, (int)h);
    }
}
