namespace Vorlenta.Game.Ui;

/// <summary>A yes/no question; the caller adds its own action to the confirm button.</summary>
public sealed class YesNoManager : IOverlay
{
    public string textTitolo { get; private set; } = "";

    public string textBody { get; private set; } = "";

    public bool Visible { get; private set; }

    public bool Removed { get; private set; }

    /// <summary>Runs when the player confirms, after the dialog is removed.</summary>
    public event Action? Conferma;

    public void Show(string titolo, string body)
    {
        textTitolo = titolo;
        textBody = body;
        Visible = true;
    }

    /// <summary>Both buttons remove the dialog.</summary>
    public void OnClickButton()
    {
        Visible = false;
        Removed = true;
    }

    public void OnClickAnnulla() => OnClickButton();

    public void OnClickConferma()
    {
        if (Removed)
            return;
        OnClickButton();
        Conferma?.Invoke();
    }
}
