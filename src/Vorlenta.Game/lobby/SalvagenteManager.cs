using Vorlenta.Game.Match;
using static Vorlenta.Game.Cards.BriscolaConstant;

namespace Vorlenta.Game.Lobby;

/// <summary>
/// The lifebuoy requests of one match screen: every client counts the acceptances from the same events, so all
/// five reach five together and go back to the table's waiting room; one refusal cancels the request for all.
/// </summary>
public sealed class SalvagenteManager
{
    public const int ConfermeNecessarie = 5;
    public const string SuffissoRifiuto = "\nSi è Rifiutato";
    public const double DurataRifiuto = 1;

    private readonly MatchScreen _screen;
    private readonly HashSet<int> _accettati = [];

    internal SalvagenteManager(MatchScreen screen)
    {
        _screen = screen;
        conferma = new ConfermaSalvagente(screen);
    }

    /// <summary>The answer panel.</summary>
    public ConfermaSalvagente conferma { get; }

    /// <summary>Set once all five accepted: a player leaving afterwards is no abandonment.</summary>
    public bool attivo { get; private set; }

    /// <summary>The seats that accepted the current request: each counts once, however often it sends.</summary>
    public int countConferme => _accettati.Count;

    /// <summary>Raised once all five accepted, before the screen goes back to the waiting room.</summary>
    public event Action? Accettato;

    /// <summary>Applies a lifebuoy event from the table.</summary>
    internal void Ricevi(MatchEvent evento, int idPlayer)
    {
        switch (evento)
        {
            case MatchEvent.RichiediSalvagente:
                Richiesta(idPlayer);
                break;
            case MatchEvent.ConfermaSalvagente:
                ConfermaSalvagente(idPlayer);
                break;
            case MatchEvent.AnnullaSalvagente:
                AnnullaSalvagente(idPlayer);
                break;
        }
    }

    public void Richiesta(int idPlayer)
    {
        Seat(idPlayer).ShowSalvagente(true);
        _accettati.Clear();
        conferma.Show(idPlayer);
    }

    public void ConfermaSalvagente(int idPlayer)
    {
        if (attivo || !_accettati.Add(idPlayer))
            return;
        Seat(idPlayer).ShowSalvagente(true);
        if (countConferme == ConfermeNecessarie)
            TornaNelSalotto();
    }

    /// <summary>Back to the same table's waiting room; the client stays in the room and the lobby refunds the bail.</summary>
    public void TornaNelSalotto()
    {
        var context = _screen.Context;
        attivo = true;
        conferma.Hide();
        Accettato?.Invoke();
        context.PlayerData.Salvagente = true;
        context.Log.Info("salvagente accettato da tutti");
        context.OpenScreen(ClientContext.SchermataLobby);
    }

    public void AnnullaSalvagente(int idPlayer)
    {
        conferma.Hide();
        _accettati.Clear();
        _screen.Context.Messages.Show(Seat(idPlayer).NomeText + SuffissoRifiuto, DurataRifiuto);
        foreach (var slot in _screen.ListPlayer.SlotPlayers)
            slot.ShowSalvagente(false);
    }

    /// <summary>The screen caught up on the table: this seat's acceptance goes if the request waits for it.</summary>
    internal void FineRipresa() => conferma.FineRipresa(_accettati.Contains(_screen.Context.PlayerData.MyId));

    private SlotPlayerManager Seat(int idPlayer) => _screen.ListPlayer.Players[idPlayer].SlotPlayer;
}
