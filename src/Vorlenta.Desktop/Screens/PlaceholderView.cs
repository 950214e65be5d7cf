/*
 * Shows a centred card with a title, a description and a notice that the content is coming, and
 * offers one way out, a button that opens the main menu. The whole screen is built in the
 * constructor and has nothing to refresh.
 */
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;

namespace Vorlenta.Desktop.Screens;

/// <summary>A screen whose content comes with a later release: its title, a word on what it will hold, and the way back.</summary>
public sealed class PlaceholderView : ScreenView
{
    private readonly Button _back;

    public PlaceholderView(ViewContext view, string title, string description) : base(view)
    {
        var card = Skin.Card("placeholder", 720, 360);
        var stack = new VerticalStackPanel { Spacing = 24, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Center };
        var heading = Skin.Text(title, 48, Skin.Gold, bold: true, id: "placeholderTitle");
        heading.HorizontalAlignment = HorizontalAlignment.Center;
        var body = Skin.Text(description, 24, Skin.Cream);
        // The description comes from the caller and may be longer than the card is wide.
        body.Wrap = true;
        body.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        var soon = Skin.Text("In arrivo con il prossimo aggiornamento", 20, Skin.Muted);
        soon.HorizontalAlignment = HorizontalAlignment.Center;
        var back = _back = Skin.MakeButton("Indietro", "buttonIndietro", Skin.Kind.Primary, 240, 56, 24);
        back.HorizontalAlignment = HorizontalAlignment.Center;
        // The only exit path: BackAction presses this same button, so the sound and the screen
        // change stay together.
        back.Click += (_, _) =>
        {
            Program.PlaySound(Game.Platform.SoundClip.BackButton);
            Program.Screens.Open("MainMenu");
        };
        stack.Widgets.Add(heading);
        stack.Widgets.Add(body);
        stack.Widgets.Add(soon);
        stack.Widgets.Add(back);
        card.Widgets.Add(stack);
        Root.Widgets.Add(card);
    }

    /// <summary>
    /// Goes through the button instead of opening the menu itself, so going back also plays the
    /// sound.
    /// </summary>
    public override Action? BackAction => _back.DoClick;

    public override Button? DefaultButton => _back;
}
