using System.Globalization;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Match;

/// <summary>One seat of the screen (0 is the bottom seat, the local player) and what it shows.</summary>
public sealed class SlotPlayerManager
{
    private readonly MatchScreen _screen;

    internal SlotPlayerManager(MatchScreen screen, int screenSeat)
    {
        _screen = screen;
        ScreenSeat = screenSeat;
        turnManager = new MyTurnManager(screen);
        passoManager = new PassoManager(screen.Context);
        puntichiamatiManager = new PuntiChiamatiManager(screen.Context);
        chat = new Chat.ChatPlayer(screen.Context, screenSeat);
    }

    public int ScreenSeat { get; }

    public string NomeText { get; internal set; } = "";

    /// <summary>The avatar's name from the player's "AV" property.</summary>
    public string Avatar { get; internal set; } = "";

    public bool CompagnoVisible { get; private set; }

    /// <summary>The called card shown beside the caller's seat, −1 when hidden.</summary>
    public int cartaImage { get; private set; } = -1;

    public string PuntiPresiText { get; private set; } = "";

    public bool PuntiPresiVisible { get; private set; }

    public bool SalvagenteVisible { get; private set; }

    /// <summary>The greyed avatar of a player whose connection dropped.</summary>
    public bool InattivoVisible { get; internal set; }

    public MyTurnManager turnManager { get; }

    public PassoManager passoManager { get; }

    public PuntiChiamatiManager puntichiamatiManager { get; }

    /// <summary>The seat's speech bubble.</summary>
    public Chat.ChatPlayer chat { get; }

    /// <summary>Where this seat's played card lands.</summary>
    public Cards.CardPlace slotCarta => new(Cards.CardPlaceKind.TablePlace, ScreenSeat);

    public void ResetPanel()
    {
        cartaImage = -1;
        passoManager.Value = false;
        puntichiamatiManager.Hide();
        SalvagenteVisible = false;
        chat.Hide();
    }

    public void MostraCarta(int value) => cartaImage = value;

    public void NascondiCarta() => cartaImage = -1;

    public void ShowCompagno() => CompagnoVisible = true;

    internal void HideCompagno() => CompagnoVisible = false;

    /// <summary>At the two highest stake levels nobody sees the points during the match.</summary>
    public void ShowPunti(int punti)
    {
        var nascosti = _screen.Context.BriscolaManager.Modalita is ModalitaGioco.FightClub or ModalitaGioco.Pro;
        PuntiPresiVisible = !nascosti;
        PuntiPresiText = nascosti ? "" : punti.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowSalvagente(bool show) => SalvagenteVisible = show;
}
