using Vorlenta.Game.Net;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>
/// The bidding panel of the chiama-due auction: each bid names a lower rank at the table's minimum, and once the
/// Due is named the bids go on in points. It exists only on the client whose turn it is and waits without a time-out.
/// </summary>
public sealed class ChiamataChiamaDue
{
    public const int IndiceDue = (int)CardChiamaDue.Due;

    private readonly MatchScreen _screen;

    internal ChiamataChiamaDue(MatchScreen screen)
    {
        _screen = screen;
        var match = screen.Context.MatchManager;
        if (DueChiamato)
        {
            IndiceCarta = IndiceDue;
            Punti = match.ChiamataAttuale + 1;
        }
        else
        {
            IndiceCarta = IndiceCartaChiamaDue + 1;
            Punti = match.StartChiamta + 1;
        }
    }

    /// <summary>The rank being composed, 0 Asso .. 9 Due.</summary>
    public int IndiceCarta { get; private set; }

    /// <summary>The points being composed; they count only on the Due.</summary>
    public int Punti { get; private set; }

    public string cartaChimata => ((CardChiamaDue)IndiceCarta).ToString();

    public string puntiChiamati => Punti.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The points controls work only while the Due is shown.</summary>
    public bool PuntiVisible => IndiceCarta == IndiceDue;

    public bool InFront { get; } = true;

    public bool IsOpen { get; private set; } = true;

    /// <summary>A pointless hand may declare it; the bid stays open to it, as the rank bid does not test the hand.</summary>
    public bool pezzenteButtonVisible => _screen.ListPlayer.localPlayer.IsPezzente();

    private int IndiceCartaChiamaDue => _screen.Context.BriscolaManager.IndiceCartaChiamaDue;

    private bool DueChiamato => IndiceCartaChiamaDue == IndiceDue;

    /// <summary>The lowest points a bid on the Due may carry, minus one.</summary>
    private int Pavimento => DueChiamato ? _screen.Context.MatchManager.ChiamataAttuale : _screen.Context.MatchManager.StartChiamta;

    public void OnClickAvanti()
    {
        if (IndiceCarta < IndiceDue)
            IndiceCarta++;
    }

    public void OnClickIndietro()
    {
        if (IndiceCarta > IndiceCartaChiamaDue + 1)
            IndiceCarta--;
    }

    public void UIButtonIncrementa()
    {
        if (PuntiVisible && Punti < Chiamata.ChiamataMassima)
            Punti++;
    }

    public void UIButtonDecrementa()
    {
        if (PuntiVisible && Punti > Pavimento + 1)
            Punti--;
    }

    public void UIButtonPunti(int punti)
    {
        if (PuntiVisible && punti > Pavimento && punti <= Chiamata.ChiamataMassima)
            Punti = punti;
    }

    public void UIButtonChiama()
    {
        if (!IsOpen)
            return;
        var local = _screen.ListPlayer.localPlayer;
        local.EndTurn();
        // A rank above the Due is always bid at the table's minimum, whatever points were composed on the Due.
        var punti = IndiceCarta < IndiceDue ? _screen.Context.MatchManager.StartChiamta + 1 : Punti;
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.ChiamoDue, new EventPayload()
            .Set("IDPLAYER", local.IdPlayer)
            .Set("INDICECARTA", IndiceCarta)
            .Set("PUNTI", punti)
            .Set("NEXTPLAYER", AstaTurno.ProssimoOfferente(_screen.ListPlayer, local.IdPlayer)));
        Hide();
    }

    public void OnClickPassa()
    {
        if (!IsOpen)
            return;
        AstaTurno.Passa(_screen);
        Hide();
    }

    public void OnClickPezzente()
    {
        if (!IsOpen || !pezzenteButtonVisible)
            return;
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.Pezzente, null);
        Hide();
    }

    public void Hide()
    {
        IsOpen = false;
        if (_screen.AstaChiamaDuePanel == this)
            _screen.AstaChiamaDuePanel = null;
    }
}
