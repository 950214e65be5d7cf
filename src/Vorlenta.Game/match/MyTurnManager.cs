using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>A seat's turn wheel and, for the local player, the countdown that plays a card when time runs out.</summary>
public sealed class MyTurnManager
{
    private readonly MatchScreen _screen;
    private ScheduledRoutine? _countdown;
    private PlayerManager? _turnPlayer;
    private double _startTime;
    private bool _fillCounting;
    private float _fill;

    internal MyTurnManager(MatchScreen screen) => _screen = screen;

    /// <summary>The turn wheel, shown while the seat's player is current.</summary>
    public bool GeraVisible { get; private set; }

    public bool FillVisible { get; private set; }

    /// <summary>The remaining share of the turn, 1 at its start.</summary>
    public float Fill => _fillCounting
        ? (float)Math.Max(0, 1 - (_screen.Context.Clock.Now - _startTime) / _screen.Context.BriscolaManager.TimeOutTurno)
        : _fill;

    /// <summary>The wheel's rotation in degrees.</summary>
    public float ruota { get; private set; }

    internal void BeginTurn(PlayerManager player)
    {
        var context = _screen.Context;
        GeraVisible = true;
        _startTime = context.Clock.Now;
        if (player.IdPlayer != context.PlayerData.MyId)
            return;
        FillVisible = true;
        _fillCounting = true;
        _turnPlayer = player;
        // One timer for every turn of the seat, armed again at each.
        _countdown ??= context.Scheduler.Timer(OnCountdown);
        context.Scheduler.Resume(_countdown, context.BriscolaManager.TimeOutTurno);
    }

    private void OnCountdown()
    {
        if (_turnPlayer is { IsMyturn: true })
            TimeOut();
    }

    public void StopTurn()
    {
        GeraVisible = false;
        FillVisible = false;
        _fillCounting = false;
        _fill = 0;
        _turnPlayer = null;
        if (_countdown is not null)
            _screen.Context.Scheduler.Pause(_countdown);
    }

    /// <summary>In play, time out plays the first enabled card of the hand with the fewest points.</summary>
    public void TimeOut()
    {
        StopTurn();
        var phase = _screen.Context.BriscolaManager.GameState;
        if (phase is not (GameTurnState.PlayGame or GameTurnState.GiroMorto))
            return;
        // Only an enabled card can be played: in the dead first trick some may be blocked.
        var hand = _screen.ListPlayer.localPlayer.MyCards.Where(c => c.Clickable).ToList();
        if (hand.Count == 0)
            return;
        var lowest = hand[0];
        foreach (var carta in hand)
            if (carta.Punti() < lowest.Punti())
                lowest = carta;
        _screen.Context.Log.Info("tempo scaduto: gioco " + lowest);
        lowest.OnClickCard();
    }

    /// <summary>Applies a turn fill sent by another client.</summary>
    public void updateTurn(float value)
    {
        ruota += 1;
        _fillCounting = false;
        _fill = value;
    }
}
