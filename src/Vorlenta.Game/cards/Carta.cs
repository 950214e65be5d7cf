using Vorlenta.Game.Match;
using Vorlenta.Game.Platform;

namespace Vorlenta.Game.Cards;

/// <summary>
/// One card object of the match screen, at a fixed deck position. Its game state is the card it holds, whether it
/// was played and its owner; the rest says how the view draws it.
/// </summary>
public sealed class Carta
{
    public const double DurataAnimazione = 0.5;

    private readonly MatchScreen _screen;

    internal Carta(MatchScreen screen, int indicePosizioneMazzo)
    {
        _screen = screen;
        IndicePosizioneMazzo = indicePosizioneMazzo;
        indexCard = indicePosizioneMazzo + 1;
    }

    public int IndicePosizioneMazzo { get; }

    public int indexCard { get; set; }

    public bool buttata { get; set; }

    /// <summary>Owner seat, −1 for nobody or the stock.</summary>
    public int IdPlayer { get; set; } = -1;

    public bool Visible { get; set; }

    public bool FaceShown { get; private set; }

    public bool Clickable { get; private set; }

    /// <summary>Drawing order: a card brought to the front gets the highest value.</summary>
    public int ZOrder { get; private set; }

    public CardPlace Target { get; private set; }

    public float TargetScale { get; private set; } = 1;

    /// <summary>Degrees the card turns on every displayed frame of its move.</summary>
    public float TurnPerFrame { get; private set; }

    public bool VisibleAtEnd { get; private set; }

    public double MoveStartTime { get; private set; } = double.NegativeInfinity;

    public int Seme() => CardIndex.Suit(indexCard);

    public int indiceCarta() => CardIndex.Rank(indexCard);

    public int indiceOrdine() => CardIndex.OrderKey(indexCard);

    public int Punti() => CardIndex.Points(indexCard);

    public bool IsBriscola() => CardIndex.IsTrump(indexCard, _screen.Context.MatchManager.IndiceCartaChiamata);

    public void showFace() => FaceShown = true;

    public void showBack() => FaceShown = false;

    public void AbilitaClick(bool abilita) => Clickable = abilita;

    public void BringToFront() => ZOrder = _screen.Mazzo.NextZOrder();

    public void TiraAnimazione(CardPlace target, float angle, bool visible)
    {
        Visible = true;
        _screen.Context.PlaySound(SoundClip.Carta);
        Move(target, angle, visible, 0.85f);
    }

    public void dividi(CardPlace target, float angle, bool visible, float scale)
    {
        Visible = true;
        _screen.Context.PlaySound(SoundClip.Carta);
        Move(target, angle, visible, scale);
    }

    public void Move(CardPlace target, float angle, bool visible, float scale)
    {
        Target = target;
        TurnPerFrame = angle;
        VisibleAtEnd = visible;
        TargetScale = scale;
        MoveStartTime = _screen.Context.Clock.Now;
    }

    /// <summary>A click on a card of the local hand plays it.</summary>
    public void OnClickCard() => _screen.Mano.GiocaCartaLocale(this);

    public override string ToString() => $"pos {IndicePosizioneMazzo} carta {indexCard}";
}
