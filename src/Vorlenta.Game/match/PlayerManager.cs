/*
 * Holds what one seat has during a match and passes each change on as it is assigned: points and
 * role go to the seat's display, the turn flag to its turn wheel. Starting a turn also opens the
 * hand or the auction panel, but only on the client whose own seat it is. Which of these opens
 * depends on the game phase at that moment, so the phase has to be set before the turn.
 */
using Vorlenta.Game.Cards;
using Vorlenta.Game.Platform;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>One seated player's per-match state.</summary>
public sealed class PlayerManager
{
    private readonly MatchScreen _screen;
    private int _puntiPresi;
    private bool _isMyturn;
    private TipoGiocatore _tipo = TipoGiocatore.Avversario;

    internal PlayerManager(MatchScreen screen, IRoomPlayer roomPlayer, int idPlayer, SlotPlayerManager slot)
    {
        _screen = screen;
        RoomPlayer = roomPlayer;
        IdPlayer = idPlayer;
        SlotPlayer = slot;
    }

    public SlotPlayerManager SlotPlayer { get; }

    public IRoomPlayer RoomPlayer { get; }

    public int IdPlayer { get; }

    /// <summary>The hand: cards dealt and not yet played. The local player's is sorted.</summary>
    public List<Carta> MyCards { get; } = new(8);

    public int PuntiPresi
    {
        get => _puntiPresi;
        set
        {
            _puntiPresi = value;
            SlotPlayer.ShowPunti(value);
        }
    }

    public bool IsMyturn
    {
        get => _isMyturn;
        set
        {
            // Stored before the turn begins, since the countdown checks this flag when it expires.
            // There is no test for an unchanged value: assigning true twice begins the turn again
            // with a full countdown.
            _isMyturn = value;
            if (value)
                BeginTurn();
            else
                EndTurn();
        }
    }

    public TipoGiocatore TipoGiocatore
    {
        get => _tipo;
        set
        {
            _tipo = value;
            // SuperChimante is the caller who also holds the called card, so that seat shows the
            // partner mark too; the other roles clear it.
            if (value is TipoGiocatore.Compagno or TipoGiocatore.SuperChimante)
                SlotPlayer.ShowCompagno();
            else
                SlotPlayer.HideCompagno();
        }
    }

    public bool IsLocal => IdPlayer == _screen.Context.PlayerData.MyId;

    public void ResetGiocatore()
    {
        // Ending the turn first pauses the seat's countdown before the hand is emptied. The resets
        // go through the setters so that the display follows, and a false pass marker plays no
        // sound.
        IsMyturn = false;
        TipoGiocatore = TipoGiocatore.Avversario;
        SlotPlayer.puntichiamatiManager.Value = 0;
        SlotPlayer.puntichiamatiManager.IndiceCartaChiamaDue = -1;
        PuntiPresi = 0;
        MyCards.Clear();
        SlotPlayer.passoManager.Value = false;
        SlotPlayer.NascondiCarta();
    }

    public void BeginTurn()
    {
        SlotPlayer.turnManager.BeginTurn(this);
        if (!IsLocal)
            return;
        var context = _screen.Context;
        switch (context.BriscolaManager.GameState)
        {
            case GameTurnState.GiroMorto:
                // The whole hand is enabled before the check, because EnableMyCards sets every
                // card and would undo a block placed earlier.
                EnableMyCards(true);
                _screen.Mano.ControllaFuoriPunto();
                break;
            case GameTurnState.PlayGame:
                EnableMyCards(true);
                break;
            case GameTurnState.Chiamata:
                if (context.BriscolaManager.Variante == VarianteGioco.ChiamaDue)
                    context.MatchManager.ShowAstaChiamaDue();
                else
                    context.MatchManager.ShowAsta();
                break;
        }
    }

    public void EndTurn() => SlotPlayer.turnManager.StopTurn();

    /// <summary>No duty to follow suit: every unplayed card may be played while the hand is enabled.</summary>
    public void EnableMyCards(bool abilita)
    {
        _screen.MyCardManager.MyCarPanelOpacity = abilita ? 1f : 0.7f;
        foreach (var carta in MyCards)
            carta.AbilitaClick(abilita && !carta.buttata);
    }

    public void TiraCarta(Carta carta)
    {
        carta.AbilitaClick(false);
        carta.showFace();
        // Marks the card as played, so a later EnableMyCards leaves it unclickable while it is
        // still in MyCards; this method does not remove it from the hand.
        carta.buttata = true;
        carta.BringToFront();
        carta.Visible = true;
        carta.TiraAnimazione(SlotPlayer.slotCarta, _screen.Context.Random.Next(0, 5), true);
    }

    public bool IsChiamante() => IdPlayer == _screen.Context.MatchManager.IdChiamante;

    /// <summary>A full hand without a single point.</summary>
    public bool IsPezzente()
    {
        // Without this test an empty or partly played hand could pass the loop below and count as
        // a hand without points.
        if (MyCards.Count < _screen.Mano.NumeroDiMani)
            return false;
        foreach (var carta in MyCards)
            if (carta.Punti() != 0)
                return false;
        return true;
    }

    public void EvidenziaChiamante() => _screen.Context.PlaySound(SoundClip.Chiamante);

    /// <summary>The partner reveal: the holder of the called card joins the caller, or is the caller playing alone.</summary>
    internal void RivelaCompagno() =>
        TipoGiocatore = TipoGiocatore == TipoGiocatore.Chiamante ? TipoGiocatore.SuperChimante : TipoGiocatore.Compagno;

    public override string ToString() => $"seat {IdPlayer} ({RoomPlayer.NickName})";
}
