/*
 * Presents the entry screen and mirrors the state of the LoginManager it creates and owns. The
 * constructor builds the card, the corner controls and the notices, and wires them to that
 * manager. Open starts the manager and takes over its acceptance flag, after which repeated Update
 * calls copy its flags and texts to the widgets. Dispose passes the end of the view on to the
 * manager.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Account;
using static Vorlenta.Desktop.Ui.WidgetChanges;

namespace Vorlenta.Desktop.Screens;

/// <summary>The first screen: the terms toggle, the enter button, contacts, and the version.</summary>
public sealed class LoginView : ScreenView
{
    private readonly LoginManager _login;
    private readonly CheckButton _toggle;
    private readonly Button _entra;
    private readonly Label _versione;
    private readonly Label _errore;
    private readonly Panel _privacy;
    private readonly Panel _bannato;
    private readonly Panel _nuovaVersione;
    private readonly WaitCursorView _wait;

    public LoginView(ViewContext view) : base(view)
    {
        // Created before any widget, because the notices below take its methods as delegates and
        // the wait view takes its waitCursor.
        _login = new LoginManager(Program);
        var skin = Skin;

        var title = new VerticalStackPanel { Spacing = 2, HorizontalAlignment = HorizontalAlignment.Center, Top = 70 };
        var name = skin.Text("VORLENTA", 84, Skin.Gold, bold: true);
        name.HorizontalAlignment = HorizontalAlignment.Center;
        var motto = skin.Text("Briscola in cinque", 30, Skin.Cream);
        motto.HorizontalAlignment = HorizontalAlignment.Center;
        title.Widgets.Add(name);
        title.Widgets.Add(motto);
        Root.Widgets.Add(title);

        var deck = new Image { Top = 60, HorizontalAlignment = HorizontalAlignment.Left, VerticalAlignment = VerticalAlignment.Center, Left = 40, Width = 320, Height = 240 };
        var deck2 = new Image { Top = 60, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Center, Left = -40, Width = 320, Height = 240 };
        Root.Widgets.Add(deck);
        Root.Widgets.Add(deck2);
        // The images are still empty here; each is paired with its deck design so that Update can
        // fetch the preview.
        _decorations = [(deck, "Siciliane"), (deck2, "Napoletane")];

        var card = skin.Card("loginPanel", 540, 290);
        card.Top = 90;
        var stack = new VerticalStackPanel { Spacing = 18 };
        var welcome = skin.Text("Benvenuto al tavolo!", 28, Skin.Gold, bold: true);
        welcome.HorizontalAlignment = HorizontalAlignment.Center;
        _toggle = new CheckButton
        {
            Id = "accettoTogle",
            Content = skin.Text("Accetto i Termini di servizio e l'Informativa privacy", 19, Skin.Cream),
            CheckContentSpacing = 12,
        };
        // One half of a two-way link: a click reaches the manager at once, and Update brings the
        // manager's own changes back to the box.
        _toggle.IsCheckedChanged += (_, _) => _login.accettoTogle = _toggle.IsChecked;
        var links = new HorizontalStackPanel { Spacing = 14, HorizontalAlignment = HorizontalAlignment.Center };
        var termini = skin.MakeButton("Termini", "buttonTermini", Skin.Kind.Secondary, 150, 36, 17);
        termini.Click += (_, _) => _login.OnClickTermini();
        var privacy = skin.MakeButton("Privacy", "buttonPrivacy", Skin.Kind.Secondary, 150, 36, 17);
        privacy.Click += (_, _) => _login.OnClickPrivacy();
        links.Widgets.Add(termini);
        links.Widgets.Add(privacy);
        _entra = skin.MakeButton("Entra", "buttonEntra", Skin.Kind.Primary, 300, 60, 28);
        _entra.HorizontalAlignment = HorizontalAlignment.Center;
        _entra.Click += (_, _) => _login.OnClickEntra();
        _errore = skin.Text("", 19, Skin.ErrorRed, bold: true, id: "errore");
        _errore.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(welcome);
        stack.Widgets.Add(_toggle);
        stack.Widgets.Add(links);
        stack.Widgets.Add(_entra);
        stack.Widgets.Add(_errore);
        card.Widgets.Add(stack);
        Root.Widgets.Add(card);

        _versione = skin.Text("", 18, Skin.Muted, id: "Versione");
        _versione.HorizontalAlignment = HorizontalAlignment.Left;
        _versione.VerticalAlignment = VerticalAlignment.Bottom;
        _versione.Left = 24;
        _versione.Top = -18;
        Root.Widgets.Add(_versione);

        var contatti = skin.MakeButton("Contatti", "buttonContatti", Skin.Kind.Secondary, 170, 44, 19);
        contatti.HorizontalAlignment = HorizontalAlignment.Right;
        contatti.VerticalAlignment = VerticalAlignment.Bottom;
        contatti.Left = -24;
        contatti.Top = -16;
        contatti.Click += (_, _) => _login.OnClickContatti();
        Root.Widgets.Add(contatti);

        _privacy = Notice("avvisoPrivacy", "Informativa privacy",
            "Per giocare devi accettare i Termini di servizio e l'Informativa privacy: spunta la casella e premi Entra.",
            "Ho capito", "chiudiAvviso", _login.OnCloseAvvisoPrivacy);
        _bannato = Notice("bannatoPanel", "Account sospeso",
            "Questo account è stato sospeso e non può più accedere a Vorlenta.", "Esci", "chiudiBannato", _login.OnClicCloseBannato);
        // Without a button this notice cannot be closed by a click; it goes away only when
        // nuovaVersionePanel becomes false.
        _nuovaVersione = Notice("nuovaVersionePanel", "Nuova versione",
            "È disponibile una nuova versione di Vorlenta: aggiorna il programma per continuare a giocare.", null, null, null);
        _wait = new WaitCursorView(skin, View.Pictures, _login.waitCursor);
        // The order decides what covers what: the notices are drawn over the login card, and the
        // wait view, added last, over the notices.
        Root.Widgets.Add(_privacy);
        Root.Widgets.Add(_bannato);
        Root.Widgets.Add(_nuovaVersione);
        Root.Widgets.Add(_wait.Root);
    }

    private readonly (Image Image, string Design)[] _decorations;

    /// <summary>
    /// Builds a notice in a modal layer that starts hidden; Update controls its visibility. When
    /// button is given, buttonId and onClick must be given too, since both are then used as
    /// non-null. When it is null, no button is made and the other two are ignored.
    /// </summary>
    private Panel Notice(string id, string title, string body, string? button, string? buttonId, Action? onClick)
    {
        var card = Skin.Card(null, 600, 280);
        var stack = new VerticalStackPanel { Spacing = 20 };
        var t = Skin.Text(title, 30, Skin.Gold, bold: true);
        t.HorizontalAlignment = HorizontalAlignment.Center;
        var b = Skin.Text(body, 22, Skin.Cream);
        b.Wrap = true;
        b.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        stack.Widgets.Add(t);
        stack.Widgets.Add(b);
        if (button is not null)
        {
            var close = Skin.MakeButton(button, buttonId!, Skin.Kind.Primary, 220);
            close.HorizontalAlignment = HorizontalAlignment.Center;
            close.Click += (_, _) => onClick!();
            stack.Widgets.Add(close);
        }
        card.Widgets.Add(stack);
        var layer = Skin.Modal(id, card);
        layer.Visible = false;
        // Finds the close button just added, or null for a notice without one. The same value
        // serves as both button arguments of the keyboard layer.
        var only = stack.Widgets.OfType<Button>().FirstOrDefault();
        KeyboardNavigation.Layer(layer, only, only);
        return layer;
    }

    public LoginManager Controller => _login;

    public override Button? DefaultButton => _entra;

    public override void Open()
    {
        // Opened first, so that the box copies the acceptance flag as the manager has it after
        // opening.
        _login.Open();
        _toggle.IsChecked = _login.accettoTogle;
    }

    public override void Update()
    {
        // Asks again on each call until a preview is available, then leaves the image alone.
        foreach (var (image, design) in _decorations)
            image.Renderable ??= View.Pictures.DeckPreview(design);
        // Compared first, so the box is assigned only when the manager holds another value.
        if (_toggle.IsChecked != _login.accettoTogle)
            _toggle.IsChecked = _login.accettoTogle;
        // The manager decides whether entering is allowed; the view adds no condition of its own,
        // such as testing the box.
        Enable(_entra, _login.buttonEntra);
        SetText(_versione, _login.Versione);
        SetText(_errore, _login.errore);
        // Each notice follows its own flag, so the view does not stop two from being visible; the
        // one added to Root later is then on top.
        Show(_privacy, _login.avvisoPrivacy);
        Show(_bannato, _login.bannatoPanel);
        Show(_nuovaVersione, _login.nuovaVersionePanel);
        _wait.Update();
    }

    /// <summary>
    /// The view created the manager, so it also disposes of it.
    /// </summary>
    public override void Dispose() => _login.Dispose();
}
