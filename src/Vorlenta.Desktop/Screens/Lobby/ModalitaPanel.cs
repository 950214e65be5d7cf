/*
 * Lays out one clickable tile per button of a ModalitaMenu, plus back and friends buttons, and
 * forwards the clicks to that menu. Names, stake, fee and bail are written once in the
 * constructor. The parts that can change are kept in a list, and Update goes through it, comparing
 * the current balance with each level to choose the tile's last line, its colour and its
 * background. The caller adds Root to its own tree and calls Update while the panel is shown.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Lobby;

namespace Vorlenta.Desktop.Screens.Lobby;

/// <summary>The modes menu: the six stake levels with stake, fee, bail and their open tables.</summary>
public sealed class ModalitaPanel
{
    private readonly Pictures _pictures;
    private readonly Skin _skin;
    private readonly Func<int> _saldo;
    /// <summary>
    /// One entry per tile, holding what Update needs later: the model to ask and the widgets to
    /// change. The icon name is stored too, because the picture may only be set in a later pass.
    /// </summary>
    private readonly List<(ModalitaButton Model, Label Open, Image Icon, string IconName, Button Tile)> _cards = [];

    public ModalitaPanel(Skin skin, Pictures pictures, ModalitaMenu menu, Func<int> saldo)
    {
        _pictures = pictures;
        _skin = skin;
        _saldo = saldo;
        Root = new Panel { Id = "modalitaPanel" };
        var title = skin.Text("Scegli la posta", 34, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        title.Top = 4;
        Root.Widgets.Add(title);
        var grid = new Grid { ColumnSpacing = 22, RowSpacing = 22, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Top, Top = 70 };
        for (var i = 0; i < menu.Buttons.Count; i++)
        {
            var model = menu.Buttons[i];
            var content = new Panel();
            var iconName = LobbyNames.Icona(model.Modalita);
            var icon = new Image { Width = 72, Height = 72, Left = 0, VerticalAlignment = VerticalAlignment.Center };
            content.Widgets.Add(icon);
            var stack = new VerticalStackPanel { Spacing = 4, Left = 88 };
            stack.Widgets.Add(skin.Text(LobbyNames.Modalita(model.Modalita), 28, Skin.Gold, bold: true));
            stack.Widgets.Add(skin.Text($"Posta {model.PostaText}  ·  Costo {model.CostoText}", 19, Skin.Cream));
            stack.Widgets.Add(skin.Text($"Cauzione {model.CauzioneText} gettoni", 19, Skin.Cream, bold: true));
            var open = skin.Text("", 18, Skin.Muted, id: $"modalita.{model.Modalita}.open");
            stack.Widgets.Add(open);
            content.Widgets.Add(stack);
            var button = new Button
            {
                Id = $"modalita.{model.Modalita}",
                Width = 372,
                Height = 150,
                Padding = new Thickness(18, 12),
                Background = skin.Secondary,
                OverBackground = skin.SecondaryOver,
                PressedBackground = skin.SecondaryPressed,
                Content = content,
            };
            // A local of this pass, so each tile's handler keeps its own level; the loop counter i
            // is shared by all passes and would not.
            var modalita = model.Modalita;
            button.Click += (_, _) => menu.OnClickModalita(modalita);
            // Tiles fill rows of three from the left: i = 4 gives column 1, row 1. Three tiles of
            // 372 with two gaps of 22 make a grid 1160 wide.
            Grid.SetColumn(button, i % 3);
            Grid.SetRow(button, i / 3);
            grid.Widgets.Add(button);
            _cards.Add((model, open, icon, iconName, button));
        }
        Root.Widgets.Add(grid);
        var buttons = new HorizontalStackPanel { Spacing = 20, HorizontalAlignment = HorizontalAlignment.Center, VerticalAlignment = VerticalAlignment.Bottom, Margin = new Thickness(0, 0, 0, 8) };
        var back = skin.MakeButton("Indietro", "modalita.indietro", Skin.Kind.Secondary, 220);
        back.Click += (_, _) => menu.OnClickBack();
        var amici = skin.MakeButton("Amici", "modalita.amici", Skin.Kind.Secondary, 220);
        amici.Click += (_, _) => menu.OnClickAmici();
        buttons.Widgets.Add(back);
        buttons.Widgets.Add(amici);
        Root.Widgets.Add(buttons);
    }

    public Panel Root { get; }

    public void Update()
    {
        // Read once per pass, so all the tiles are judged against the same balance.
        var saldo = _saldo();
        foreach (var (model, open, icon, iconName, tile) in _cards)
        {
            // A level the balance cannot cover says so on its tile, in place of its open tables.
            var avviso = model.Avviso(saldo);
            // An empty warning means the level can be played, and the line shows the open tables.
            // The same test picks colour and background below, so the three change together.
            var text = avviso.Length > 0 ? avviso : "Tavoli aperti " + model.OpenText;
            if (open.Text != text)
                open.Text = text;
            var colour = avviso.Length > 0 ? Skin.ErrorRed : Skin.Muted;
            if (open.TextColor != colour)
                open.TextColor = colour;
            var background = avviso.Length > 0 ? _skin.Bar : _skin.Secondary;
            // Only the resting background changes; the hover and pressed ones stay as built. The
            // tile also stays clickable, so a click on a level with a warning still reaches the
            // menu.
            if (tile.Background != background)
                tile.Background = background;
            // Tried on each update until a picture is there, then left alone.
            icon.Renderable ??= _pictures.Icon(iconName, 128);
        }
    }
}
