using System.Globalization;
using Vorlenta.Game.Match;
using Vorlenta.Game.Net;
using Vorlenta.Game.Ui;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Lobby;

/// <summary>The lifebuoy button of the match screen: two uses each time the player sits at a table, each after a yes/no question.</summary>
public sealed class SalvagenteButton
{
    public const int SalvagentiPerPartita = 2;
    public const string TitoloDomanda = "Conferma Salvagente";
    public const string TestoDomanda = "Desideri Usare il Salvagente?";

    private readonly MatchScreen _screen;

    internal SalvagenteButton(MatchScreen screen) => _screen = screen;

    public int countSalvagenti
    {
        get => _screen.Context.PlayerData.SalvagentiRimasti;
        private set => _screen.Context.PlayerData.SalvagentiRimasti = value;
    }

    public string textsalvagenti => countSalvagenti.ToString(CultureInfo.InvariantCulture);

    /// <summary>Only a running match can be voided, and only while a use is left.</summary>
    public bool Interactable => countSalvagenti > 0 && _screen.Context.MatchManager.PartitaIniziata;

    /// <summary>The open question, for the view to show; null when none is open.</summary>
    public YesNoManager? Domanda { get; private set; }

    public YesNoManager? OnClickSalvagente()
    {
        if (!Interactable)
            return null;
        if (Domanda is { Removed: false })
            return Domanda;
        var domanda = new YesNoManager();
        domanda.Conferma += Conferma;
        domanda.Show(TitoloDomanda, TestoDomanda);
        Domanda = domanda;
        return domanda;
    }

    /// <summary>Spends a use and asks every player, the requester included.</summary>
    public void Conferma()
    {
        Domanda = null;
        if (!Interactable)
            return;
        countSalvagenti--;
        _screen.EventManager.SendEventoWithCache((byte)MatchEvent.RichiediSalvagente,
            new EventPayload().Set("IDPLAYER", _screen.Context.PlayerData.MyId));
    }

    /// <summary>The question closes with the screen.</summary>
    internal void Chiudi()
    {
        Domanda?.OnClickAnnulla();
        Domanda = null;
    }
}
