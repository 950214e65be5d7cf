using Vorlenta.Game.Net;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>The chiama-due caller picks the suit of the named rank; it exists only on the caller's client and waits without a time-out.</summary>
public sealed class SelezionaPaloChiamaDueManager
{
    private readonly MatchScreen _screen;

    internal SelezionaPaloChiamaDueManager(MatchScreen screen)
    {
        _screen = screen;
        var rango = screen.Context.BriscolaManager.IndiceCartaChiamaDue;
        semeCard = Enumerable.Range(0, 4).Select(s => rango * 4 + s + 1).ToArray();
    }

    /// <summary>The card index each suit button shows: the four cards of the named rank, in suit order.</summary>
    public IReadOnlyList<int> semeCard { get; }

    /// <summary>The chosen suit 0..3, −1 none; the view outlines it.</summary>
    public int indiceSelezionato { get; private set; } = -1;

    public bool InFront { get; } = true;

    public bool IsOpen { get; private set; } = true;

    public void OnClickSeme(int indiceSeme)
    {
        if (indiceSeme is >= 0 and < 4)
            indiceSelezionato = indiceSeme;
    }

    public void OnClickConferma()
    {
        if (!IsOpen || indiceSelezionato < 0)
            return;
        var carta = semeCard[indiceSelezionato];
        Hide();
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.ConfermaPaloChiamaDue, new EventPayload()
            .Set("IDPLAYER", _screen.Context.PlayerData.MyId)
            .Set("INDICECARTACHIAMADUE", carta));
    }

    public void Hide()
    {
        IsOpen = false;
        if (_screen.PaloPanel == this)
            _screen.PaloPanel = null;
    }
}
