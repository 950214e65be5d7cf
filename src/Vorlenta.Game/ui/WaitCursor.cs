namespace Vorlenta.Game.Ui;

/// <summary>The wait indicator: a spinning image and a text.</summary>
public sealed class WaitCursor
{
    public bool Visible { get; private set; }

    public string testo { get; private set; } = "";

    /// <summary>Degrees the spinning image has turned.</summary>
    public float Angolo { get; private set; }

    public void ShowPanel(string messaggio)
    {
        testo = messaggio;
        Visible = true;
    }

    public void Hide() => Visible = false;

    /// <summary>Called once per frame: the image turns by one degree while shown.</summary>
    public void Update()
    {
        if (Visible)
            Angolo = (Angolo + 1) % 360;
    }
}
