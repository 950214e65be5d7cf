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
        var next = ListPlayer.Next(local.IdPlayer);
        while (next != local.IdPlayer && SeatPassed(next))
            next = ListPlayer.Next(next);
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.Chiamo, new EventPayload()
            .Set("IDPLAYER", local.IdPlayer)
            .Set("PUNTI", Punti)
            .Set("NEXTPLAYER", next == local.IdPlayer ? -1 : next));
        Hide();
    }

    public void OnClickPassa()
    {
        if (!IsOpen)
            return;
        StopTimeout();
        var local = _screen.ListPlayer.localPlayer;
        local.EndTurn();
        var passati = ContaGiocatoriPasso();
        if (passati == 4)
        {
            _screen.EventManager.SendEventoWithCache((byte)MatchEvent.HannoPassatoTutti, null);
            Hide();
            return;
        }
        int nextPlayer;
        var terminata = false;
        if (passati == 3)
        {
            var n = FindNextChiamante(local.IdPlayer);
            var haPuntato = _screen.ListPlayer.Players[n].SlotPlayer.puntichiamatiManager.Value >= _screen.Context.MatchManager.StartChiamta;
            nextPlayer = haPuntato ? -1 : n;
            terminata = haPuntato;
        }
        else
        {
            nextPlayer = FindNextChiamante(local.IdPlayer);
        }
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.Passo, new EventPayload()
            .Set("IDPLAYER", local.IdPlayer)
            .Set("NEXTPLAYER", nextPlayer)
            .Set("TERMINATA", terminata));
        _screen.Context.MatchManager.ExecutePassa(local.IdPlayer, nextPlayer, terminata);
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
    public int FindNextChiamante(int currentIndex)
    {
        var seat = ListPlayer.Next(currentIndex);
        while (seat != currentIndex && SeatPassed(seat))
            seat = ListPlayer.Next(seat);
        return seat;
    }

    public int ContaGiocatoriPasso() => _screen.ListPlayer.Players.Count(p => p.SlotPlayer.passoManager.Value);

    private bool SeatPassed(int seat) => _screen.ListPlayer.Players[seat].SlotPlayer.passoManager.Value;

    private void StopTimeout()
    {
        _screen.Context.Scheduler.Stop(_timeout);
        _timeout = null;
    }
}
