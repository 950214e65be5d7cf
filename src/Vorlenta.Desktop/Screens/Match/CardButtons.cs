/*
 * Keeps a growing pool of card buttons and matches it to the list of cards given to each Update.
 * Buttons are added when the list outgrows the pool and hidden, not removed, when it shrinks.
 * Pictures are cut from the card sheet, which may be null at first, so they are filled in once it
 * is ready.
 */
using Microsoft.Xna.Framework.Graphics;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.TextureAtlases;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;

namespace Vorlenta.Desktop.Screens.Match;

/// <summary>A row of card pictures that can be clicked, the chosen one outlined; it shows whatever cards the panel lists.</summary>
public sealed class CardButtons
{
    private readonly Skin _skin;
    private readonly CardSheet _sheet;
    private readonly string _id;
    private readonly int _width;
    private readonly Action<int> _click;
    private readonly List<(Button Button, Image Image)> _buttons = [];
    /// <summary>
    /// The picture each button shows, by button index; there is room for 16 cards.
    /// </summary>
    private readonly int[] _shown = new int[16];
    private Texture2D? _texture;

    public CardButtons(Skin skin, CardSheet sheet, string id, int width, Action<int> click)
    {
        _skin = skin;
        _sheet = sheet;
        _id = id;
        _width = width;
        _click = click;
        Root = new HorizontalStackPanel { Spacing = 6, HorizontalAlignment = HorizontalAlignment.Center };
    }

    public HorizontalStackPanel Root { get; }

    public void Update(IReadOnlyList<int> cards, int selected)
    {
        while (_buttons.Count < cards.Count)
        {
            // A copy for the handler, which reports the position in the list and not the card's
            // number.
            var i = _buttons.Count;
            var image = new Image { Width = _width, Height = _width * 8 / 5 };
            var button = new Button { Id = _id + i, Content = image, Padding = new Thickness(3), Background = null, OverBackground = _skin.ButtonOver };
            button.Click += (_, _) => _click(i);
            _buttons.Add((button, image));
            // No card has the number -1, so the first pass with a sheet sets the picture.
            _shown[i] = -1;
            Root.Widgets.Add(button);
        }
        var sheet = _sheet.Texture;
        for (var i = 0; i < _buttons.Count; i++)
        {
            var (button, image) = _buttons[i];
            var visible = i < cards.Count;
            if (button.Visible != visible)
                button.Visible = visible;
            if (!visible)
                continue;
            if (sheet is not null && (_shown[i] != cards[i] || _texture != sheet))
            {
                image.Renderable = new TextureRegion(sheet, CardSheet.Cell(cards[i]));
                _shown[i] = cards[i];
            }
            var brush = i == selected ? (IBrush)_skin.Button : null;
            if (button.Background != brush)
                button.Background = brush;
        }
        // Stored after the loop, so a new sheet reaches all visible buttons in the same pass.
        _texture = sheet;
    }
}
