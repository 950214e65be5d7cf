using Vorlenta.Game.Ui;

namespace Vorlenta.Game.Match;

/// <summary>The notice in the lobby for a player who left the match by letting the time run out, or could not rejoin it.</summary>
public sealed class TimeOutManager : IOverlay
{
    public const string Titolo = "Tempo scaduto";
    public const string Testo = "Sei uscito dalla partita perché il tempo è scaduto.";

    private readonly ClientContext _context;

    internal TimeOutManager(ClientContext context)
    {
        _context = context;
        var settings = context.BriscolaManager;
        context.BackEnd.WritePlayerEvent("Tempo_Scaduto", new Dictionary<string, object>
        {
            ["Chiamata"] = context.MatchManager.ChiamataAttuale,
            ["Variante"] = settings.Variante.ToString(),
            ["Modalita"] = settings.Modalita.ToString(),
        });
        context.PlayerData.TimeOut = false;
    }

    public bool Removed { get; private set; }

    public void OnClickClose()
    {
        Removed = true;
        _context.AdsTamra.NonSeiDesiderato();
    }
}
