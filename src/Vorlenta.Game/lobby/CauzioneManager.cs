using System.Globalization;
using Vorlenta.Game.Platform;
using Vorlenta.Game.Time;

namespace Vorlenta.Game.Lobby;

/// <summary>
/// The bail: taken at the start of every match, held while it is played, and given back with the match's result,
/// an abandonment or the lifebuoy. The back end holds the real bail; this is the client's copy and its display.
/// </summary>
public sealed class CauzioneManager
{
    private readonly ClientContext _context;
    private ScheduledRoutine? _versamento;

    internal CauzioneManager(ClientContext context) => _context = context;

    /// <summary>The bail held now, 0 when none.</summary>
    public int cauzione { get; private set; }

    /// <summary>The bail being paid by the current deposit.</summary>
    public int GettoniDaVersare { get; private set; }

    public string cauzioneText => cauzione.ToString(CultureInfo.InvariantCulture);

    public void Versa(int gettoni)
    {
        if (cauzione > 0)
            return;
        var settings = _context.BriscolaManager;
        GettoniDaVersare = gettoni;
        _context.CloudManager.ScriviCauzione(settings.Modalita);
        ScriviNuovaPartita();
        _context.PlayerData.Iniziate++;
        _context.Scheduler.Stop(_versamento);
        _versamento = _context.Scheduler.Start(ContoAllaRovescia(gettoni));
    }

    /// <summary>The bail the back end took when this match was dealt, before the program started again: shown, not asked again.</summary>
    public void GiaVersata(int gettoni)
    {
        _context.Scheduler.Stop(_versamento);
        _versamento = null;
        GettoniDaVersare = gettoni;
        cauzione = gettoni;
    }

    public void ScriviNuovaPartita()
    {
        var settings = _context.BriscolaManager;
        var body = new Dictionary<string, object>
        {
            ["Gettoni"] = GettoniDaVersare,
            ["Variante"] = settings.Variante.ToString(),
            ["Modalita"] = settings.Modalita.ToString(),
        };
        var players = _context.MatchScreen?.ListPlayer.Players;
        for (var seat = 0; seat < 5; seat++)
            body["P" + (seat + 1)] = players is not null && seat < players.Count ? players[seat].RoomPlayer.NickName : "";
        _context.BackEnd.WritePlayerEvent("Cauzione_Nuova_Partita", body);
    }

    /// <summary>A deposit still counting (a match voided within moments of its deal) is taken whole at once, as the back end took it.</summary>
    internal void FinisciVersamento()
    {
        if (_versamento is null)
            return;
        _context.Scheduler.Stop(_versamento);
        _versamento = null;
        _context.PlayerData.Gettoni -= GettoniDaVersare - cauzione;
        cauzione = GettoniDaVersare;
    }

    /// <summary>Gives the held bail back to the shown balance and returns how much it was.</summary>
    public int Rilascia()
    {
        _context.Scheduler.Stop(_versamento);
        _versamento = null;
        var held = cauzione;
        cauzione = 0;
        return held;
    }

    /// <summary>The match screen opens with no bail held.</summary>
    internal void Azzera()
    {
        _context.Scheduler.Stop(_versamento);
        _versamento = null;
        cauzione = 0;
    }

    private IEnumerable<double> ContoAllaRovescia(int bail)
    {
        var start = _context.Clock.Now;
        var duration = _context.Sound.Length(SoundClip.Monete);
        var oldBalance = _context.PlayerData.Gettoni;
        _context.PlaySound(SoundClip.Monete);
        while (true)
        {
            var elapsed = _context.Clock.Now - start;
            if (elapsed > duration)
                break;
            cauzione = duration > 0 ? (int)(elapsed / duration * bail) : bail;
            _context.PlayerData.Gettoni = oldBalance - cauzione;
            yield return Scheduler.Frame;
        }
        cauzione = bail;
        _context.PlayerData.Gettoni = oldBalance - bail;
    }
}
