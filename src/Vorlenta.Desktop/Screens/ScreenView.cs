using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens;

/// <summary>What every screen's view gets: the program it shows and the look it is drawn with.</summary>
public sealed record ViewContext(ProgramContext Program, Skin Skin, Pictures Pictures);

/// <summary>
/// The view of one screen: builds its widgets, binds them to its controllers every frame and forwards clicks.
/// Disposing it ends its controllers.
/// </summary>
public abstract class ScreenView : IDisposable
{
    protected ScreenView(ViewContext view)
    {
        View = view;
        Root = new Panel();
    }

    protected ViewContext View { get; }

    protected ProgramContext Program => View.Program;

    protected Skin Skin => View.Skin;

    public Panel Root { get; }

    /// <summary>What Esc does on this screen while no dialog is open; null when it does nothing.</summary>
    public virtual Action? BackAction => null;

    /// <summary>The button Enter presses while the focus is on no other button; null when none.</summary>
    public virtual Button? DefaultButton => null;

    /// <summary>Runs once the widgets are on the desktop.</summary>
    public virtual void Open()
    {
    }

    /// <summary>Runs every frame, after the queue and the scheduler.</summary>
    public virtual void Update()
    {
    }

    public virtual void Dispose()
    {
    }


    protected static void SetText(Label label, string text)
    {
        if (label.Text != text)
            label.Text = text;
    }

    protected static void Enable(Widget w, bool enabled)
    {
        if (w.Enabled != enabled)
            w.Enabled = enabled;
    }
}
