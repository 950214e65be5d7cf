/*
 * Shows the packs held by a NewShopManager as a row of cards and passes clicks back to it. The
 * constructor creates the manager and the fixed widgets; no card exists until Update finds the
 * pack count changed and calls Build. After that, each Update copies the manager's purchase state
 * and notice into the widgets, so the view keeps no purchase state of its own.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Coins;

namespace Vorlenta.Desktop.Screens.Shop;

/// <summary>The shop: one card per coin pack of the catalogue, smallest first, each with its price to buy it.</summary>
public sealed class ShopView : ScreenView
{
    /// <summary>
    /// Chosen by a card's position, not by its pack: with five packs the cards get Coin, CoinStack,
    /// CoinBag, CoinBag, CoinBag, because Build caps the index at the last entry.
    /// </summary>
    private static readonly string[] Icons = ["Coin", "CoinStack", "CoinBag"];

    private readonly NewShopManager _shop;
    private readonly CoinsBar _bar;
    private readonly HorizontalStackPanel _list;
    private readonly Label _avviso;
    /// <summary>
    /// What Update still needs from each card once it is built: the button to switch on or off and
    /// the picture to fill in.
    /// </summary>
    private readonly List<(Button Buy, Image Icon, string IconName)> _cards = [];
    /// <summary>
    /// Pack count the cards were built for. It starts at -1, which no count equals, so the first
    /// Update builds even for an empty catalogue.
    /// </summary>
    private int _built = -1;

    public ShopView(ViewContext view) : base(view)
    {
        _shop = new NewShopManager(Program);
        _bar = new CoinsBar(view, "Shop", "shop", _shop.OnClickBack);
        Root.Widgets.Add(_bar.Root);
        var intro = Skin.Text("Scegli un pacchetto di gettoni per tornare ai tavoli.", 22, Skin.Cream);
        intro.HorizontalAlignment = HorizontalAlignment.Center;
        intro.Top = 124;
        Root.Widgets.Add(intro);
        _list = new HorizontalStackPanel
        {
            Id = "shop.content",
            Spacing = 22,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Top,
            Top = 172,
        };
        Root.Widgets.Add(_list);
        _avviso = Skin.Text("", 26, Skin.Cream, bold: true, id: "shop.avviso");
        _avviso.HorizontalAlignment = HorizontalAlignment.Center;
        _avviso.VerticalAlignment = VerticalAlignment.Center;
        // Added after the list, so the notice is drawn over the cards.
        Root.Widgets.Add(_avviso);
    }

    public NewShopManager Controller => _shop;

    /// <summary>Esc goes back, except while a purchase is under way: its dialog and its credit finish here.</summary>
    public override Action? BackAction => _shop.AcquistoInCorso ? null : _bar.Back;

    public override void Open() => _shop.Open();

    /// <summary>
    /// Replaces all the cards. _cards is emptied together with the panel; otherwise Update would go
    /// on working on buttons and images that have left the screen.
    /// </summary>
    private void Build()
    {
        _list.Widgets.Clear();
        _cards.Clear();
        for (var i = 0; i < _shop.content.Count; i++)
        {
            var pack = _shop.content[i];
            var card = Skin.Card("shop.pack." + pack.ProductId, 270, 440);
            card.VerticalAlignment = VerticalAlignment.Top;
            var stack = new VerticalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch };
            var title = Skin.Text(pack.TitoloText, 24, Skin.Gold, bold: true);
            title.HorizontalAlignment = HorizontalAlignment.Center;
            var icon = new Image { Width = 110, Height = 110, HorizontalAlignment = HorizontalAlignment.Center };
            var quantity = Skin.Text(pack.QuantitaText, 44, Skin.Cream, bold: true, id: "shop.quantita." + pack.ProductId);
            quantity.HorizontalAlignment = HorizontalAlignment.Center;
            var unit = Skin.Text("gettoni", 18, Skin.Muted);
            unit.HorizontalAlignment = HorizontalAlignment.Center;
            var description = Skin.Text(pack.DescrizioneText, 17, Skin.Cream);
            description.Wrap = true;
            description.Height = 60;
            description.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
            var buy = Skin.MakeButton(pack.PrezzoText, "shop.acquista." + pack.ProductId, Skin.Kind.Primary, 210, 56, 26);
            buy.HorizontalAlignment = HorizontalAlignment.Center;
            // pack is declared inside the loop, so each handler keeps its own; reading content[i]
            // at click time would use the final i, one past the end.
            buy.Click += (_, _) => pack.OnClickAcquista();
            stack.Widgets.Add(title);
            stack.Widgets.Add(icon);
            stack.Widgets.Add(quantity);
            stack.Widgets.Add(unit);
            stack.Widgets.Add(description);
            stack.Widgets.Add(buy);
            card.Widgets.Add(stack);
            _list.Widgets.Add(card);
            _cards.Add((buy, icon, Icons[Math.Min(i, Icons.Length - 1)]));
        }
        _built = _shop.content.Count;
    }

    public override void Update()
    {
        _bar.Update();
        if (_built != _shop.content.Count)
            Build();
        foreach (var (buy, icon, name) in _cards)
        {
            // Icon returns null until the picture has been painted off the main thread, so the
            // request is repeated on each Update until one arrives.
            icon.Renderable ??= View.Pictures.Icon(name, 128);
            // One purchase under way disables the buy button of every card, not just the one
            // pressed.
            Enable(buy, !_shop.AcquistoInCorso);
        }
        SetText(_avviso, _shop.AvvisoText);
    }

    public override void Dispose() => _shop.Dispose();
}
