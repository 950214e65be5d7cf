/*
 * Builds one clickable card per game variant and keeps the player counts on the cards current. The
 * constructor lays out the cards in a single row from menu.Buttons and stores the parts that
 * change later. Update goes through those stored parts, and a click passes the card's variant to
 * LobbyMenu, which decides what follows.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Lobby;

namespace Vorlenta.Desktop.Screens.Lobby;

/// <summary>The variant menu: four cards, each with its description and the players at its tables.</summary>
public sealed class VariantiPanel
{
    private readonly LobbyMenu _menu;
    private readonly Pictures _pictures;
    /// <summary>
    /// What Update needs for each card: the model to read, the two widgets to write and the icon's
    /// name for a delayed picture request.
    /// </summary>
    private readonly List<(VarianteButton Model, Label OnLine, Image Icon, string IconName)> _cards = [];

    public VariantiPanel(Skin skin, Pictures pictures, LobbyMenu menu)
    {
        _menu = menu;
        _pictures = pictures;
        Root = new Panel { Id = "lobbyPanel" };
        var title = skin.Text("Scegli la variante", 34, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        title.Top = 4;
        Root.Widgets.Add(title);
        var row = new HorizontalStackPanel { Spacing = 22, HorizontalAlignment = HorizontalAlignment.Center, Top = 64 };
        foreach (var model in menu.Buttons)
        {
            var stack = new VerticalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Stretch };
            var iconName = LobbyNames.Icona(model.variante);
            var icon = new Image { Width = 96, Height = 96, HorizontalAlignment = HorizontalAlignment.Center };
            var name = skin.Text(LobbyNames.Variante(model.variante), 28, Skin.Gold, bold: true);
            name.HorizontalAlignment = HorizontalAlignment.Center;
            var description = skin.Text(model.Descrizione, 19, Skin.Cream);
            description.Wrap = true;
            description.Width = 240;
            description.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
            description.HorizontalAlignment = HorizontalAlignment.Center;
            var rules = skin.Text(LobbyNames.Regole(model.variante), 17, Skin.Muted);
            rules.Wrap = true;
            rules.Width = 236;
            // The fixed height reserves the same space for the rules on each card, whatever the
            // length of the text.
            rules.Height = 130;
            rules.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
            rules.HorizontalAlignment = HorizontalAlignment.Center;
            // Empty until the first Update writes the count.
            var online = skin.Text("", 20, Skin.Muted, bold: true, id: $"variante.{model.variante}.online");
            online.HorizontalAlignment = HorizontalAlignment.Center;
            stack.Widgets.Add(icon);
            stack.Widgets.Add(name);
            stack.Widgets.Add(description);
            stack.Widgets.Add(rules);
            stack.Widgets.Add(online);
            var button = new Button
            {
                Id = $"variante.{model.variante}",
                Width = 270,
                Height = 400,
                Padding = new Thickness(14, 22),
                Background = skin.Secondary,
                OverBackground = skin.SecondaryOver,
                PressedBackground = skin.SecondaryPressed,
                Content = stack,
            };
            // The variant is copied while the card is built, so the handler sends that value
            // without reading the model again.
            var variante = model.variante;
            button.Click += (_, _) => _menu.OnClickVariante(variante);
            row.Widgets.Add(button);
            _cards.Add((model, online, icon, iconName));
        }
        Root.Widgets.Add(row);
    }

    public Panel Root { get; }

    public void Update()
    {
        foreach (var (model, online, icon, iconName) in _cards)
        {
            // The singular needs its own wording: a count of 1 gives the fixed text, and any other
            // count, zero included, takes the plural with OnLineText.
            var text = model.OnLine == 1 ? "1 giocatore al tavolo" : model.OnLineText + " giocatori ai tavoli";
            if (online.Text != text)
                online.Text = text;
            // Requests the picture only while none is set, so a null result is tried again at the
            // next call.
            icon.Renderable ??= _pictures.Icon(iconName, 128);
        }
    }
}
