using Vorlenta.Game.Match;

namespace Vorlenta.Game.Testing;

/// <summary>What every test player does at the end of a match: close the result popup, then continue while told to.</summary>
public abstract class TablePlayer : IDecider
{
    /// <summary>How many matches to continue into after the end panel opens.</summary>
    public int ContinueMatches { get; set; }

    public abstract bool Act(MatchScreen screen);

    protected bool CloseOrContinue(MatchScreen screen)
    {
        var fine = screen.FinePartita;
        if (fine.Popup is { ChiudiVisible: true } popup)
        {
            popup.OnClickChiudi();
            return true;
        }
        if (fine.Visible && fine.ButtonsVisible && ContinueMatches > 0)
        {
            ContinueMatches--;
            fine.OnClickContinua();
            return true;
        }
        return false;
    }
}
