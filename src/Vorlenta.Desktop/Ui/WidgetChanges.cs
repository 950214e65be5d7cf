using Myra.Graphics2D.UI;

namespace Vorlenta.Desktop.Ui;

/// <summary>Views set their widgets every frame: a widget told what it already is must not re-lay itself out.</summary>
public static class WidgetChanges
{
    public static void Show(Widget w, bool visible)
    {
        if (w.Visible != visible)
            w.Visible = visible;
    }

    public static void Set(Label label, string text)
    {
        if (label.Text != text)
            label.Text = text;
    }
}
