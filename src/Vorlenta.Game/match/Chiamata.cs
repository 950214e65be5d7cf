using Vorlenta.Game.Net;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>
/// The bidding panel of the points auction. It exists only on the client whose turn it is, for that turn;
/// left alone for the turn's time it passes by itself.
/// </summary>
public sealed class Chiamata
{
    public const int ChiamataMassima = 118;

    private readonly MatchScreen _screen;
    private ScheduledRoutine? _timeout;
    private readonly double _startTime;

    internal Chiamata(MatchScreen screen)
    {
        _screen = screen;
        var context = screen.Context;
        Punti = context.MatchManager.ChiamataAttuale + 1;
        InFront = true;
        _startTime = context.Clock.Now;
        _timeout = context.Scheduler.After(context.BriscolaManager.TimeOutTurno, () =>
        {
            _timeout = null;
            context.Log.Info("tempo scaduto: passo");
            OnClickPassa();
        });
    }

    /// <summary>The bid being composed, shown in the panel's text.</summary>
    public int Punti { get; private set; }

    public string puntiChiamati => Punti.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public bool InFront { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>A pezzente player may pass or declare it, never bid.</summary>
    public bool pezzenteButtonVisible => _screen.ListPlayer.localPlayer.IsPezzente();

    public bool chiamoButtonVisible => !pezzenteButtonVisible;

    public float Fill => (float)Math.Max(0, 1 - (_screen.Context.Clock.Now - _startTime) / _screen.Context.BriscolaManager.TimeOutTurno);

    public void UIButtonIncrementa()
    {
        if (Punti <= ChiamataMassima - 1)
            Punti++;
    }

    public void UIButtonDecrementa()
    {
        if (Punti > _screen.Context.MatchManager.ChiamataAttuale + 1)
            Punti--;
    }

    public void UIButtonPunti(int punti)
    {
        if (punti > _screen.Context.MatchManager.ChiamataAttuale && punti <= ChiamataMassima)
            Punti = punti;
    }

    public void UIButtonChiama()
    {
        if (!IsOpen || !chiamoButtonVisible)
            return;
        StopTimeout();
        var local = _screen.ListPlayer.localPlayer;
        local.EndTurn();
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.Chiamo, new EventPayload()
            .Set("IDPLAYER", local.IdPlayer)
            .Set("PUNTI", Punti)
            .Set("NEXTPLAYER", AstaTurno.ProssimoOfferente(_screen.ListPlayer, local.IdPlayer)));
        Hide();
    }

    public void OnClickPassa()
    {
        if (!IsOpen)
            return;
        StopTimeout();
        AstaTurno.Passa(_screen);
        Hide();
    }

    public void OnClickPezzente()
    {
        if (!IsOpen || !pezzenteButtonVisible)
            return;
        StopTimeout();
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.Pezzente, null);
        Hide();
    }

    public void Hide()
    {
        StopTimeout();
        IsOpen = false;
        if (_screen.AstaPanel == this)
            _screen.AstaPanel = null;
    }

    /// <summary>The next seat after <paramref name="currentIndex"/> that has not passed; itself when all others have.</summary>
    public int FindNextChiamante(int currentIndex) => AstaTurno.FindNextChiamante(_screen.ListPlayer, currentIndex);

    public int ContaGiocatoriPasso() => AstaTurno.ContaGiocatoriPasso(_screen.ListPlayer);

    private void StopTimeout()
    {
        _screen.Context.Scheduler.Stop(_timeout);
        _timeout = null;
    }
}
