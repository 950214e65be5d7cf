/*
 * Builds the main menu once in the constructor and then copies the state of a MainMenuMagaer into
 * it on each update. Clicks call the controller, which decides what happens; the view changes
 * nothing by itself until Update reads the controller's flags and texts again. Those flags show or
 * hide the top bar, the main area and the news panel, and also choose what Esc and Enter do.
 * Coins, name, avatar and news come through the controller, while the deck's design is read from
 * the player data. Open and Dispose are passed on to the controller.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Ui;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens;

/// <summary>The hub: the player's bar on top, the screens to go to, and the news panel.</summary>
public sealed class MainMenuView : ScreenView
{
    private readonly MainMenuMagaer _menu;
    private readonly Panel _top;
    private readonly Panel _main;
    private readonly Panel _newsPanel;
    private readonly Label _name;
    private readonly Label _coins;
    private readonly Image _coinIcon;
    private readonly Image _deck;
    private readonly Label _deckName;
    private readonly Panel _badge;
    private readonly Label _badgeCount;
    private readonly AvatarView _avatar;
    private readonly WaitCursorView _wait;
    private readonly Label _newsTitle;
    private readonly Label _newsBody;
    private readonly Label _newsCount;
    private readonly Button _prev;
    private readonly Button _next;
    private readonly Button _letto;

    public MainMenuView(ViewContext view) : base(view)
    {
        _menu = new MainMenuMagaer(Program);
        var skin = Skin;

        // ---- top bar ----
        _top = new Panel { Id = "topPanel", Height = 112, VerticalAlignment = VerticalAlignment.Top, Background = skin.Bar, Margin = new Thickness(16, 12, 16, 0) };
        // Draws the avatar model owned by the controller, so a change made there shows at the next
        // Update.
        _avatar = new AvatarView(skin, View.Pictures, _menu.avatar, 76);
        _avatar.Root.Left = 16;
        _avatar.Root.Top = 6;
        _top.Widgets.Add(_avatar.Root);
        _name = skin.Text("", 32, Skin.Cream, bold: true, id: "DisplayName");
        _name.Left = 112;
        _name.Top = 20;
        _top.Widgets.Add(_name);
        _coinIcon = new Image { Left = 112, Top = 64, Width = 30, Height = 30 };
        _top.Widgets.Add(_coinIcon);
        _coins = skin.Text("", 24, Skin.Gold, bold: true, id: "Gettoni");
        _coins.Left = 150;
        _coins.Top = 64;
        _top.Widgets.Add(_coins);

        var right = new HorizontalStackPanel { Spacing = 12, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, Margin = new Thickness(0, 0, 18, 0) };
        // The holder is 10 wider and 4 taller than the news button, so the badge in its top right
        // corner sticks out past the button instead of lying wholly on it.
        var newsHolder = new Panel { Width = 170, Height = 56 };
        var news = skin.MakeButton("Notizie", "buttonNews", Skin.Kind.Secondary, 160, 52);
        news.VerticalAlignment = VerticalAlignment.Bottom;
        news.Click += (_, _) => _menu.OnClickNews();
        newsHolder.Widgets.Add(news);
        _badge = new Panel { Id = "newsReadyPanel", Width = 30, Height = 26, Background = skin.Badge, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top, Visible = false };
        _badgeCount = skin.Text("0", 16, Skin.Cream, bold: true, id: "newsCount");
        _badgeCount.HorizontalAlignment = HorizontalAlignment.Center;
        _badgeCount.VerticalAlignment = VerticalAlignment.Center;
        _badge.Widgets.Add(_badgeCount);
        // Added after the button so that the badge is drawn over it.
        newsHolder.Widgets.Add(_badge);
        right.Widgets.Add(newsHolder);
        var partite = skin.MakeButton("Le mie partite", "buttonPartite", Skin.Kind.Secondary, 190, 52);
        partite.VerticalAlignment = VerticalAlignment.Bottom;
        partite.Click += (_, _) => _menu.OnClickPartite();
        right.Widgets.Add(partite);
        var regole = skin.MakeButton("Regole", "buttonRegole", Skin.Kind.Secondary, 130, 52);
        regole.VerticalAlignment = VerticalAlignment.Bottom;
        regole.Click += (_, _) => _menu.OnClickRegole();
        right.Widgets.Add(regole);
        var info = skin.MakeButton("Info", "buttonInfo", Skin.Kind.Secondary, 110, 52);
        info.VerticalAlignment = VerticalAlignment.Bottom;
        info.Click += (_, _) => _menu.OnClickInfo();
        right.Widgets.Add(info);
        var esci = skin.MakeButton("Esci", "buttonEsci", Skin.Kind.Danger, 110, 52);
        esci.VerticalAlignment = VerticalAlignment.Bottom;
        // Esc ends in the same call when the news panel is closed, so both ways of quitting behave
        // alike.
        esci.Click += (_, _) => _menu.OnClickEsci();
        right.Widgets.Add(esci);
        _top.Widgets.Add(right);
        Root.Widgets.Add(_top);

        // ---- main area ----
        _main = new Panel { Id = "mainPanel", Margin = new Thickness(16, 140, 16, 16) };
        var deckCard = skin.Card(null, 440, 520);
        deckCard.HorizontalAlignment = HorizontalAlignment.Left;
        deckCard.VerticalAlignment = VerticalAlignment.Top;
        deckCard.Left = 40;
        deckCard.Top = 10;
        var deckStack = new VerticalStackPanel { Spacing = 10 };
        var deckTitle = skin.Text("Il tuo mazzo", 26, Skin.Gold, bold: true);
        deckTitle.HorizontalAlignment = HorizontalAlignment.Center;
        // Has no picture yet; Update sets one when a preview of the chosen deck can be had.
        _deck = new Image { Width = 380, Height = 285, HorizontalAlignment = HorizontalAlignment.Center };
        _deckName = skin.Text("", 24, Skin.Cream, bold: true, id: "nomeMazzo");
        _deckName.HorizontalAlignment = HorizontalAlignment.Center;
        var hint = skin.Text("Cambialo dalle Impostazioni", 18, Skin.Muted);
        hint.HorizontalAlignment = HorizontalAlignment.Center;
        deckStack.Widgets.Add(deckTitle);
        deckStack.Widgets.Add(_deck);
        deckStack.Widgets.Add(_deckName);
        deckStack.Widgets.Add(hint);
        deckCard.Widgets.Add(deckStack);
        _main.Widgets.Add(deckCard);

        var menu = new VerticalStackPanel { Spacing = 18, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Top, Margin = new Thickness(0, 10, 60, 0) };
        // A seat a table kept for this player shares the top row with "Gioca", ahead of it.
        var top = new HorizontalStackPanel { Spacing = 20 };
        _torna = skin.MakeButton(MainMenuMagaer.TestoTornaAlTavolo, "buttonTornaAlTavolo", Skin.Kind.Primary, 300, 124, 30);
        // Hidden at first, to match the full width given to "Gioca" below. Update changes that
        // width only when this visibility changes, so the two starting values have to agree.
        _torna.Visible = false;
        _torna.Click += (_, _) => _menu.OnClickTornaAlTavolo();
        top.Widgets.Add(_torna);
        // 620 is the width of the grid underneath: two columns of 300 and a gap of 20.
        var gioca = _gioca = skin.MakeButton("Gioca", "buttonGioca", Skin.Kind.Primary, 620, 124, 46);
        gioca.Click += (_, _) => _menu.OnClickMultiplayer();
        top.Widgets.Add(gioca);
        menu.Widgets.Add(top);
        var grid = new Grid { ColumnSpacing = 20, RowSpacing = 18 };
        (string Text, string Id, Action Click)[] items =
        [
            ("Classifica", "buttonClassifica", _menu.OnClicClassifica),
            ("Premio", "buttonPremio", _menu.OnCliclPremioButton),
            ("Amici", "buttonAmici", _menu.OnClickAmici),
            ("Shop", "buttonShop", _menu.OnClickShop),
            ("Impostazioni", "buttonImpostazioni", _menu.OnClickImpostazioni),
            ("Pubblicità", "buttonAds", _menu.onClickAds),
        ];
        for (var i = 0; i < items.Length; i++)
        {
            var (text, id, click) = items[i];
            var b = skin.MakeButton(text, id, Skin.Kind.Secondary, 300, 100, 28);
            // The click variable belongs to this pass of the loop, so each button keeps its own
            // action.
            b.Click += (_, _) => click();
            // Items fill two columns row by row: "Shop" has i = 3, which gives column 1, row 1. A
            // new entry in the array finds its place by itself.
            Grid.SetColumn(b, i % 2);
            Grid.SetRow(b, i / 2);
            grid.Widgets.Add(b);
        }
        menu.Widgets.Add(grid);
        _main.Widgets.Add(menu);
        // The main area starts at 140: the bar's top margin of 12 and its height of 112 end at
        // 124, which leaves 16 between them.
        Root.Widgets.Add(_main);

        // ---- news panel ----
        _newsPanel = skin.Card("NewsPanel", 860, 520);
        // Hidden until the controller reports the news as visible; the handlers below do not touch
        // the panel's visibility themselves.
        _newsPanel.Visible = false;
        var header = new Panel { Height = 50, VerticalAlignment = VerticalAlignment.Top };
        var newsTitle = skin.Text("Notizie", 34, Skin.Gold, bold: true);
        header.Widgets.Add(newsTitle);
        _newsCount = skin.Text("", 26, Skin.Cream, bold: true, id: "news.count");
        _newsCount.HorizontalAlignment = HorizontalAlignment.Right;
        header.Widgets.Add(_newsCount);
        _newsPanel.Widgets.Add(header);
        _newsTitle = skin.Text("", 30, Skin.Cream, bold: true, id: "news.titolo");
        _newsTitle.Top = 78;
        // The title wraps, but the body has a fixed top of 140, only 62 below the title's 78, so a
        // long title has limited room.
        _newsTitle.Wrap = true;
        _newsPanel.Widgets.Add(_newsTitle);
        _newsBody = skin.Text("", 24, Skin.Cream, id: "news.body");
        _newsBody.Top = 140;
        _newsBody.Wrap = true;
        _newsPanel.Widgets.Add(_newsBody);
        var nav = new HorizontalStackPanel { Spacing = 16, VerticalAlignment = VerticalAlignment.Bottom, HorizontalAlignment = HorizontalAlignment.Center };
        _prev = skin.MakeButton("‹ Precedente", "news.prev", Skin.Kind.Secondary, 180);
        // The handler looks up NewsPanel at the time of the click, not when the button is made, so
        // it acts on the one the controller holds then.
        _prev.Click += (_, _) => _menu.NewsPanel.OnClickPrecedente();
        _letto = skin.MakeButton("Segna come letta", "news.letto", Skin.Kind.Primary, 230);
        _letto.Click += (_, _) => _menu.NewsPanel.OnClickLetto();
        _next = skin.MakeButton("Successiva ›", "news.next", Skin.Kind.Secondary, 180);
        _next.Click += (_, _) => _menu.NewsPanel.OnClickSuccessivo();
        var close = skin.MakeButton("Chiudi", "news.close", Skin.Kind.Danger, 140);
        // The same call as Esc makes while the panel is open.
        close.Click += (_, _) => _menu.HideNews();
        nav.Widgets.Add(_prev);
        nav.Widgets.Add(_letto);
        nav.Widgets.Add(_next);
        nav.Widgets.Add(close);
        _newsPanel.Widgets.Add(nav);
        Root.Widgets.Add(_newsPanel);

        // Added last, so the wait cursor lies over the bar, the main area and the news panel.
        _wait = new WaitCursorView(skin, View.Pictures, _menu.waitCursor);
        Root.Widgets.Add(_wait.Root);
    }

    public MainMenuMagaer Controller => _menu;

    /// <summary>
    /// These two are fields, not locals of the constructor, because DefaultButton offers them to
    /// Enter and Update changes them.
    /// </summary>
    private readonly Button _gioca;
    private readonly Button _torna;

    /// <summary>Esc closes the news panel, or asks whether to quit.</summary>
    public override Action? BackAction => _menu.NewsPanelVisible ? _menu.HideNews : () => _menu.OnClickEsci();

    /// <summary>
    /// Enter goes to the most pressing choice: marking the news as read while the panel is open,
    /// otherwise the return to a kept table, and "Gioca" when there is neither.
    /// </summary>
    public override Button? DefaultButton => _menu.NewsPanelVisible ? _letto : _menu.TornaAlTavoloVisible ? _torna : _gioca;

    public override void Open() => _menu.Open();

    public override void Update()
    {
        _avatar.Update();
        SetText(_name, _menu.DisplayName);
        SetText(_coins, _menu.Gettoni);
        // Looked up on each update until a picture is found, then no more.
        _coinIcon.Renderable ??= View.Pictures.Icon("Coin", 64);
        var design = Program.PlayerData.NomeMazzo;
        SetText(_deckName, design);
        // The image's Tag records the name of the design now drawn, so the preview is fetched only
        // when the player's deck differs from it. If there is no preview yet, Tag stays as it was:
        // the old picture remains and the next update tries again.
        if (_deck.Tag as string != design && View.Pictures.DeckPreview(design) is { } preview)
        {
            _deck.Renderable = preview;
            _deck.Tag = design;
        }
        if (_torna.Visible != _menu.TornaAlTavoloVisible)
        {
            Show(_torna, _menu.TornaAlTavoloVisible);
            // Both buttons share one row: 300 + 20 + 300 makes the same 620 that "Gioca" fills
            // alone, so the row stays in line with the grid below. The block runs only when the
            // visibility changes, and the test has to come before Show, which makes the two equal.
            _gioca.Width = _menu.TornaAlTavoloVisible ? 300 : 620;
        }
        // Being visible and being usable are separate: the button can stand in the row greyed out
        // while the controller does not allow the return.
        Enable(_torna, _menu.TornaAlTavoloAttivo);
        Show(_badge, _menu.News.newsReadyPanel);
        SetText(_badgeCount, _menu.News.newsCount);
        // The controller sets these three flags separately; the view does not hide the bar or the
        // main area on its own when the news opens.
        Show(_top, _menu.topPanel);
        Show(_main, _menu.mainPanel);
        Show(_newsPanel, _menu.NewsPanelVisible);
        // The news texts and buttons are filled only while the panel is shown. This runs after
        // Show in the same update, so the panel does not appear with old content.
        if (_menu.NewsPanelVisible)
        {
            var news = _menu.NewsPanel;
            SetText(_newsCount, news.newsCount);
            SetText(_newsTitle, news.titoloText);
            SetText(_newsBody, news.bodyText);
            Enable(_letto, news.letto);
            Enable(_prev, news.CanPrecedente);
            Enable(_next, news.CanSuccessivo);
        }
        _wait.Update();
    }

    /// <summary>
    /// The controller is created by this view, so it is released together with it.
    /// </summary>
    public override void Dispose() => _menu.Dispose();
}
