/*
 * Mirrors the lobby manager's list of overlays as windows under Root. Update has to be called
 * repeatedly: it takes down windows whose overlay has gone, builds one for each overlay it has not
 * met, and runs the refresh action of each that is live. Every builder returns a widget paired
 * with such an action, which closes over the model and its labels. Buttons only tell the model, so
 * a window disappears on a later Update, once the model is flagged as removed or has left the
 * list.
 */
using Myra.Graphics2D.UI;
using Vorlenta.Art.Avatars;
using Vorlenta.Desktop.Ui;
using Vorlenta.Game.Lobby;
using Vorlenta.Game.Match;
using Vorlenta.Game.Ui;

namespace Vorlenta.Desktop.Screens.Lobby;

/// <summary>The lobby's notices and windows: the table information, the abandonment victory, time-out, expulsion, refund.</summary>
public sealed class AvvisiView
{
    private readonly Skin _skin;
    private readonly Pictures _pictures;
    private readonly LobbyManager _lobby;
    /// <summary>
    /// One entry for each overlay that has a window in Root. Update adds and removes the entry and
    /// its widget together; if the two fell out of step, a window would be left behind or built
    /// twice.
    /// </summary>
    private readonly Dictionary<IOverlay, (Widget Widget, Action Update)> _shown = [];

    public AvvisiView(Skin skin, Pictures pictures, LobbyManager lobby)
    {
        _skin = skin;
        _pictures = pictures;
        _lobby = lobby;
        Root = new Panel { Id = "lobby.avvisi" };
    }

    public Panel Root { get; }

    public void Update()
    {
        var live = _lobby.Avvisi;
        // ToList fixes the set of overlays to drop before the loop starts removing entries from
        // the same dictionary. Either sign is enough: missing from the live list, or still listed
        // but flagged Removed.
        foreach (var gone in _shown.Keys.Where(o => !live.Contains(o) || o.Removed).ToList())
        {
            Root.Widgets.Remove(_shown[gone].Widget);
            _shown.Remove(gone);
        }
        foreach (var overlay in live)
        {
            // Without this check an overlay that is flagged but still listed would be dropped by
            // the loop above and built again at once.
            if (overlay.Removed)
                continue;
            // Each window is built once and then reused, so its widgets and handlers last as long
            // as the overlay. The refresh below also runs on the pass that builds it, which fills
            // labels created with empty text.
            if (!_shown.TryGetValue(overlay, out var entry))
            {
                entry = Build(overlay);
                _shown[overlay] = entry;
                Root.Widgets.Add(entry.Widget);
            }
            entry.Update();
        }
    }

    /// <summary>
    /// Chooses a builder by the overlay's runtime type. A new kind of overlay needs its own arm
    /// here: an unmatched type throws, which also ends the current Update before later overlays are
    /// handled.
    /// </summary>
    private (Widget, Action) Build(IOverlay overlay) => overlay switch
    {
        SelectRoomManager info => Info(info),
        Abbandono abbandono => Vittoria(abbandono),
        TimeOutManager timeOut => Notice("timeOutPanel", TimeOutManager.Titolo, TimeOutManager.Testo, timeOut.OnClickClose),
        Indesiderato espulso => Notice("indesideratoPanel", Indesiderato.Titolo, Indesiderato.Testo, espulso.OnCloseButton),
        SalvagenteDialog salvagente => Rimborso(salvagente),
        _ => throw new NotSupportedException(overlay.GetType().Name),
    };

    /// <summary>
    /// Builds five rows up front and lets the refresh hide those not in use. The model must
    /// therefore offer at least five entries in both listaGiocatori and infoPlayers, whatever the
    /// number of players.
    /// </summary>
    private (Widget, Action) Info(SelectRoomManager model)
    {
        var card = _skin.Card(null, 620, 560);
        var stack = new VerticalStackPanel { Spacing = 10, HorizontalAlignment = HorizontalAlignment.Stretch };
        var title = _skin.Text("", 30, Skin.Gold, bold: true, id: "infoTavolo.titolo");
        title.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(title);
        var rows = new List<(Panel Row, Label Name, Image Avatar, Button Amico)>();
        for (var i = 0; i < 5; i++)
        {
            var row = new Panel { Height = 74, Background = _skin.Bar, Padding = new Myra.Graphics2D.Thickness(10, 5), Id = "infoTavolo." + i };
            var avatar = new Image { Width = 62, Height = 62, VerticalAlignment = VerticalAlignment.Center };
            var name = _skin.Text("", 24, Skin.Cream, bold: true, id: "infoTavolo." + i + ".nome");
            name.Left = 80;
            name.VerticalAlignment = VerticalAlignment.Center;
            row.Widgets.Add(avatar);
            row.Widgets.Add(name);
            // A for loop has a single variable shared by all its closures. Capturing i would leave
            // each handler with 5 after the loop, beyond the last row; the copy keeps 0 to 4.
            var seat = i;
            var amico = _skin.MakeButton("Aggiungi amico", "infoTavolo." + i + ".amico", Skin.Kind.Secondary, 190, 46, 18);
            amico.HorizontalAlignment = HorizontalAlignment.Right;
            amico.VerticalAlignment = VerticalAlignment.Center;
            // The player entry is looked up at the moment of the click, so the button acts on
            // whoever holds that row then, not on the one present when the window was built.
            amico.Click += (_, _) => model.infoPlayers[seat].onClickAggiungiAmico();
            row.Widgets.Add(amico);
            stack.Widgets.Add(row);
            rows.Add((row, name, avatar, amico));
        }
        var close = _skin.MakeButton("Chiudi", "infoTavolo.chiudi", Skin.Kind.Primary, 200);
        close.HorizontalAlignment = HorizontalAlignment.Center;
        close.Click += (_, _) => model.OnClickClose();
        stack.Widgets.Add(close);
        card.Widgets.Add(stack);
        var layer = _skin.Modal("infoTavolo", card);
        // This action runs on each Update and compares before it assigns, so unchanged rows are
        // left alone.
        return (layer, () =>
        {
            var text = "Tavolo di " + model.NomeTavolo;
            if (title.Text != text)
                title.Text = text;
            for (var i = 0; i < 5; i++)
            {
                var voce = model.listaGiocatori[i];
                var (row, name, avatar, amico) = rows[i];
                if (amico.Visible != model.infoPlayers[i].AggiungiVisible)
                    amico.Visible = model.infoPlayers[i].AggiungiVisible;
                if (row.Visible != voce.Visible)
                    row.Visible = voce.Visible;
                if (name.Text != voce.Nome)
                    name.Text = voce.Nome;
                // The tests run from left to right: the name must differ from the one shown, be
                // known to the avatar collection, and have a picture. An unknown name gives a
                // negative index, so no picture is requested. If any test fails, the old picture
                // and Tag stay, and a name still awaiting its picture is tried again next time.
                if (avatar.Tag as string != voce.Avatar && AvatarCollection.IndexOf(voce.Avatar) >= 0 && _pictures.Avatar(voce.Avatar) is { } picture)
                {
                    avatar.Renderable = picture;
                    avatar.Tag = voce.Avatar;
                }
            }
        });
    }

    /// <summary>
    /// The loser's name is read once, while the window is built; the coin text and the close button
    /// are refreshed on each Update.
    /// </summary>
    private (Widget, Action) Vittoria(Abbandono model)
    {
        var card = _skin.Card(null, 600, 340);
        var stack = new VerticalStackPanel { Spacing = 16, HorizontalAlignment = HorizontalAlignment.Center };
        var title = _skin.Text("Vittoria per abbandono", 34, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        var who = _skin.Text(model.NomeGiocatoreText + " ha lasciato la partita.", 22, Skin.Cream, id: "abbandono.nome");
        who.HorizontalAlignment = HorizontalAlignment.Center;
        var coins = _skin.Text("", 54, Skin.Cream, bold: true, id: "abbandono.gettoni");
        coins.HorizontalAlignment = HorizontalAlignment.Center;
        var close = _skin.MakeButton("Chiudi", "abbandono.chiudi", Skin.Kind.Primary, 200);
        close.HorizontalAlignment = HorizontalAlignment.Center;
        close.Click += (_, _) => model.OnClickChiudi();
        stack.Widgets.Add(title);
        stack.Widgets.Add(who);
        stack.Widgets.Add(coins);
        stack.Widgets.Add(close);
        card.Widgets.Add(stack);
        var layer = _skin.Modal("abbandonoPanel", card);
        return (layer, () =>
        {
            // The window can exist while hidden. It stays in Root and follows the model's Visible
            // flag, separately from Removed, which takes it down for good.
            layer.Visible = model.Visible;
            coins.Text = model.gettoniText;
            close.Visible = model.chiudiButton;
        });
    }

    private (Widget, Action) Rimborso(SalvagenteDialog model)
    {
        var card = _skin.Card(null, 600, 320);
        var stack = new VerticalStackPanel { Spacing = 16, HorizontalAlignment = HorizontalAlignment.Center };
        var title = _skin.Text("Salvagente", 34, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        var text = _skin.Text("La partita è annullata: ti restituiamo la cauzione.", 22, Skin.Cream);
        text.HorizontalAlignment = HorizontalAlignment.Center;
        var coins = _skin.Text("", 54, Skin.Cream, bold: true, id: "salvagente.cauzione");
        coins.HorizontalAlignment = HorizontalAlignment.Center;
        var close = _skin.MakeButton("Chiudi", "salvagente.chiudi", Skin.Kind.Primary, 200);
        close.HorizontalAlignment = HorizontalAlignment.Center;
        close.Click += (_, _) => model.OnCloseButton();
        stack.Widgets.Add(title);
        stack.Widgets.Add(text);
        stack.Widgets.Add(coins);
        stack.Widgets.Add(close);
        card.Widgets.Add(stack);
        var layer = _skin.Modal("salvagenteDialog", card);
        // The amount starts empty and is filled on the first refresh. The close button shows only
        // while the model allows it, so the player cannot dismiss the window by it before then.
        return (layer, () =>
        {
            coins.Text = model.cauzioneText;
            close.Visible = model.closeButton;
        });
    }

    /// <summary>
    /// Shared by the notices whose texts are fixed and whose only action is to close.
    /// </summary>
    private (Widget, Action) Notice(string id, string titleText, string bodyText, Action close)
    {
        var card = _skin.Card(null, 600, 280);
        var stack = new VerticalStackPanel { Spacing = 20, HorizontalAlignment = HorizontalAlignment.Center };
        var title = _skin.Text(titleText, 32, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        var body = _skin.Text(bodyText, 22, Skin.Cream);
        body.Wrap = true;
        // Wrapping needs a width to break at; 540 in a card of 600 leaves 30 on each side.
        body.Width = 540;
        body.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        var button = _skin.MakeButton("Chiudi", id + ".chiudi", Skin.Kind.Primary, 200);
        button.HorizontalAlignment = HorizontalAlignment.Center;
        button.Click += (_, _) => close();
        stack.Widgets.Add(title);
        stack.Widgets.Add(body);
        stack.Widgets.Add(button);
        card.Widgets.Add(stack);
        // Nothing here changes after building, but Update calls the action of every entry, so an
        // empty one is returned instead of null.
        return (_skin.Modal(id, card), () => { });
    }
}
