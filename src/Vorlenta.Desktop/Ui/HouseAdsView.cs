/*
 * Shows the state of HouseAds as three overlays in one layer: a banner, an interstitial and a
 * video. The constructor builds them all hidden, with AdCard making the shared card of the two
 * full-screen ones. Update, called once a frame, advances HouseAds first and then copies its state
 * into the widgets, hiding the banner while a full-screen ad is up. Close buttons only call back
 * into HouseAds, so an overlay disappears when a later Update sees the changed state. A click on
 * the banner opens the screen its ad names.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Platform;
using Vorlenta.Game;
using Vorlenta.Game.Platform;

namespace Vorlenta.Desktop.Ui;

/// <summary>
/// Draws our own advertising over every screen: the bottom banner on the menus, the interstitial and the
/// rewarded video in front of everything.
/// </summary>
public sealed class HouseAdsView
{
    /// <summary>The screens with room for the banner at their bottom right; the table and the first screen keep the whole window.</summary>
    public static readonly IReadOnlySet<string> BannerScreens = new HashSet<string> { "MainMenu", "Shop", "Premio" };

    private static readonly Color AdGreen = new(0x1A, 0x5C, 0x45);

    private readonly HouseAds _ads;
    private readonly ProgramContext _program;
    private readonly Skin _skin;
    private readonly Pictures _pictures;
    private readonly Panel _banner;
    private readonly Image _bannerIcon;
    private readonly Label _bannerTitle;
    private readonly Label _bannerText;
    private readonly Panel _interstitial;
    private readonly Image _interstitialIcon;
    private readonly Label _interstitialTitle;
    private readonly Label _interstitialText;
    private readonly Button _interstitialClose;
    private readonly Panel _video;
    private readonly Image _videoIcon;
    private readonly Label _videoTitle;
    private readonly Label _videoText;
    private readonly Label _videoCount;
    private readonly Panel _videoBar;
    private readonly Button _videoClose;
    /// <summary>
    /// The ad whose picture and texts the banner holds; null until a first picture has been found.
    /// </summary>
    private HouseAd? _shownBanner;

    private readonly Func<bool> _covered;

    /// <param name="covered">True while a dialog covers the screen: the banner then keeps out of its way.</param>
    public HouseAdsView(HouseAds ads, ProgramContext program, Skin skin, Pictures pictures, Panel layer, Func<bool> covered)
    {
        _ads = ads;
        _covered = covered;
        _program = program;
        // Has to be set before the AdCard calls below, which read it.
        _skin = skin;
        _pictures = pictures;

        // ---- banner ----
        _banner = new Panel
        {
            Id = "banner",
            Background = skin.Panel,
            HorizontalAlignment = HorizontalAlignment.Right,
            VerticalAlignment = VerticalAlignment.Bottom,
            Left = -60,
            Top = -4,
            Padding = new Thickness(10, 4),
            Visible = false,
        };
        _bannerIcon = new Image { Width = 44, Height = 44, VerticalAlignment = VerticalAlignment.Center };
        _banner.Widgets.Add(_bannerIcon);
        _bannerTitle = skin.Text("", 18, Skin.Gold, bold: true, id: "banner.titolo");
        _bannerTitle.Left = 56;
        _banner.Widgets.Add(_bannerTitle);
        _bannerText = skin.Text("", 14, Skin.Cream, id: "banner.testo");
        _bannerText.Left = 56;
        _bannerText.Top = 26;
        _banner.Widgets.Add(_bannerText);
        var tag = skin.Text("Pubblicità", 11, Skin.Muted);
        tag.HorizontalAlignment = HorizontalAlignment.Right;
        tag.VerticalAlignment = VerticalAlignment.Top;
        _banner.Widgets.Add(tag);
        // The button is transparent and added last, so it lies over the icon and texts and takes
        // their clicks. Its negative margin cancels the banner's padding of 10 and 4, which makes
        // the whole banner clickable.
        var go = new Button { Id = "banner.apri", HorizontalAlignment = HorizontalAlignment.Stretch, VerticalAlignment = VerticalAlignment.Stretch, Margin = new Thickness(-10, -4), Background = new SolidBrush(Color.Transparent), OverBackground = new SolidBrush(new Color(255, 255, 255, 18)) };
        // BannerAd is read at the moment of the click, so the handler needs no rewiring when the
        // ad changes.
        go.Click += (_, _) => Apri(_ads.BannerAd);
        _banner.Widgets.Add(go);
        layer.Widgets.Add(_banner);

        // ---- interstitial ----
        var card = AdCard(out _interstitialIcon, out _interstitialTitle, out _interstitialText, "interstitial");
        _interstitialClose = skin.MakeButton("Chiudi", "interstitial.chiudi", Skin.Kind.Primary, 220, 56, 24);
        _interstitialClose.HorizontalAlignment = HorizontalAlignment.Right;
        _interstitialClose.VerticalAlignment = VerticalAlignment.Bottom;
        _interstitialClose.Click += (_, _) => _ads.CloseInterstitial();
        card.Widgets.Add(_interstitialClose);
        _interstitial = skin.Modal("interstitial", card);
        _interstitial.Background = new SolidBrush(new Color(0, 0, 0, 210));
        _interstitial.Visible = false;
        layer.Widgets.Add(_interstitial);

        // ---- rewarded video ----
        var videoCard = AdCard(out _videoIcon, out _videoTitle, out _videoText, "video");
        // The full width of 852 is also the factor Update uses to size the bar inside it; change
        // both together.
        var track = new Panel
        {
            Id = "video.traccia",
            Width = 852,
            Height = 14,
            HorizontalAlignment = HorizontalAlignment.Left,
            VerticalAlignment = VerticalAlignment.Bottom,
            Top = -76,
            Background = new SolidBrush(new Color(0x2E, 0x6B, 0x55)),
        };
        _videoBar = new Panel { Id = "video.barra", HorizontalAlignment = HorizontalAlignment.Left, Width = 0, Height = 14, Background = new SolidBrush(Skin.Gold) };
        track.Widgets.Add(_videoBar);
        videoCard.Widgets.Add(track);
        _videoCount = skin.Text("", 24, Skin.Cream, bold: true, id: "video.contoAllaRovescia");
        _videoCount.VerticalAlignment = VerticalAlignment.Bottom;
        _videoCount.Margin = new Thickness(0, 0, 0, 14);
        videoCard.Widgets.Add(_videoCount);
        _videoClose = skin.MakeButton("Chiudi", "video.chiudi", Skin.Kind.Primary, 220, 56, 24);
        _videoClose.HorizontalAlignment = HorizontalAlignment.Right;
        _videoClose.VerticalAlignment = VerticalAlignment.Bottom;
        _videoClose.Click += (_, _) => _ads.CloseVideo();
        videoCard.Widgets.Add(_videoClose);
        _video = skin.Modal("video", videoCard);
        _video.Background = new SolidBrush(new Color(0, 0, 0, 210));
        _video.Visible = false;
        layer.Widgets.Add(_video);
    }

    /// <summary>
    /// Builds the card shared by the interstitial and the video, and hands back the parts Update
    /// fills in. The callers pass readonly fields as out arguments, which the language allows only
    /// in the constructor.
    /// </summary>
    private Panel AdCard(out Image icon, out Label title, out Label text, string id)
    {
        var card = _skin.Card(id + ".card", 900, 520);
        var tag = _skin.Text(id == "video" ? "Video · Pubblicità" : "Pubblicità", 16, Skin.Muted);
        card.Widgets.Add(tag);
        var stage = new Panel
        {
            Width = 300,
            Height = 300,
            Top = 40,
            Left = 10,
            Background = new SolidBrush(AdGreen),
            Border = new SolidBrush(Skin.Gold),
            BorderThickness = new Thickness(3),
        };
        icon = new Image
        {
            Id = id + ".immagine",
            Width = 200,
            Height = 200,
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            TransformOrigin = new Vector2(0.5f, 0.5f),
        };
        stage.Widgets.Add(icon);
        card.Widgets.Add(stage);
        title = _skin.Text("", 44, Skin.Gold, bold: true, id: id + ".titolo");
        title.Left = 340;
        title.Top = 70;
        card.Widgets.Add(title);
        text = _skin.Text("", 26, Skin.Cream, id: id + ".testo");
        text.Left = 340;
        text.Top = 150;
        text.Width = 500;
        text.Wrap = true;
        card.Widgets.Add(text);
        var brand = _skin.Text("Vorlenta · Briscola a cinque", 20, Skin.Muted);
        brand.Left = 340;
        brand.Top = 290;
        card.Widgets.Add(brand);
        return card;
    }

    /// <summary>
    /// Skips the switch when the ad's screen is already open, which would otherwise rebuild it. The
    /// name must be a registered one, since ScreenHost.Open throws for others.
    /// </summary>
    private void Apri(HouseAd ad)
    {
        if (_program.Screens.Current != ad.Schermata)
            _program.Screens.Open(ad.Schermata);
    }

    public void Update()
    {
        // Comes first so that everything below reads this frame's state.
        _ads.Update();
        var now = _program.Clock.Now;
        var fullScreen = _ads.InterstitialShown || _ads.VideoAd is not null;

        // All conditions must hold: a banner is set, no full-screen ad is up, the current screen
        // is in BannerScreens and no dialog covers it. With no screen open the pattern fails and
        // the banner stays hidden.
        var banner = _ads.Banner is not null && !fullScreen && _program.Screens.Current is { } screen && BannerScreens.Contains(screen) && !_covered();
        if (_banner.Visible != banner)
            _banner.Visible = banner;
        if (banner)
        {
            var (w, h) = _ads.Banner == BannerSize.Leaderboard ? (728, 90) : (468, 60);
            // Comparing the width is enough, because the two sizes differ in width: 728 by 90 and
            // 468 by 60.
            if (_banner.Width != w)
            {
                _banner.Width = w;
                _banner.Height = h;
            }
            // Picture and texts change together, and only once the new picture is there. Until
            // then the previous ad stays whole and the lookup repeats each frame.
            if (_shownBanner != _ads.BannerAd && _pictures.Icon(_ads.BannerAd.Icona, 64) is { } picture)
            {
                _shownBanner = _ads.BannerAd;
                _bannerIcon.Renderable = picture;
                _bannerTitle.Text = _ads.BannerAd.Titolo;
                _bannerText.Text = _ads.BannerAd.Testo;
            }
        }

        if (_interstitial.Visible != _ads.InterstitialShown)
            _interstitial.Visible = _ads.InterstitialShown;
        if (_ads.InterstitialShown && _ads.InterstitialAd is { } ad)
        {
            Fill(_interstitialIcon, _interstitialTitle, _interstitialText, ad);
            // A slow sway, so the page reads as an advertisement and not as a dialog.
            _interstitialIcon.Rotation = (float)(Math.Sin(now * 2) * 8);
            // This button stays in view but disabled until closing is allowed, whereas the video's
            // button is hidden.
            if (_interstitialClose.Enabled != _ads.InterstitialCanClose)
                _interstitialClose.Enabled = _ads.InterstitialCanClose;
            // Repeated every frame to stay above widgets added to the layer since. The video does
            // the same further down, so it ends up on top if both are shown.
            _interstitial.BringToFront();
        }

        var video = _ads.VideoAd;
        if (_video.Visible != (video is not null))
            _video.Visible = video is not null;
        if (video is not null)
        {
            Fill(_videoIcon, _videoTitle, _videoText, video);
            // The remainder is taken in double before the cast, so the angle stays precise as the
            // clock grows: at 5 the product 450 becomes 90.
            _videoIcon.Rotation = (float)(now * 90 % 360);
            // Swings the scale between 0.92 and 1.08.
            var pulse = 1 + 0.08f * (float)Math.Sin(now * 6);
            _videoIcon.Scale = new Vector2(pulse, pulse);
            // Progress is a fraction of the track: 0.5 gives 426, and the cast drops any decimals.
            _videoBar.Width = (int)(852 * _ads.VideoProgress);
            var ended = _ads.VideoEnded;
            var count = ended ? "Video completato!" : $"Il video termina tra {_ads.VideoSecondsLeft} s";
            if (_videoCount.Text != count)
                _videoCount.Text = count;
            // One button serves both ways out: it reads "Salta" while a skippable video runs and
            // "Chiudi" after the end, and calls CloseVideo in either case.
            var close = ended || _ads.VideoSkippable;
            if (_videoClose.Visible != close)
                _videoClose.Visible = close;
            // Relies on MakeButton giving the button a Label as its content; another widget there
            // would make this cast throw.
            var label = (Label)_videoClose.Content;
            var text = ended ? "Chiudi" : "Salta";
            if (label.Text != text)
                label.Text = text;
            _video.BringToFront();
        }
    }

    /// <summary>
    /// Puts an ad into a card once. The title label doubles as the marker of what is shown, so
    /// nothing else may write to it, and ads are told apart by title alone.
    /// </summary>
    private void Fill(Image icon, Label title, Label text, HouseAd ad)
    {
        if (title.Text == ad.Titolo)
            return;
        // A null picture empties the icon and leaves the title unwritten, so the check above fails
        // again next frame and the lookup is retried.
        icon.Renderable = _pictures.Icon(ad.Icona, 256);
        if (icon.Renderable is not null)
        {
            title.Text = ad.Titolo;
            text.Text = ad.Testo;
        }
    }
}
