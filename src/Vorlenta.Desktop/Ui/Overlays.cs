/*
 * Keeps two panels of widgets in step with the program's lists of open overlays and message
 * popups. Each Update compares those lists with what is on screen, removes what has gone, builds
 * what is new and refreshes the dialogs. Build picks a method by the overlay's type; each returns
 * the modal layer and an action that copies the model's current state into it. Buttons only call
 * the model: a dialog leaves the screen when its overlay leaves the list or, for some, when the
 * model hides it. Most dialogs' changing texts are therefore filled by the action, not by the
 * builder.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.UI;
using Vorlenta.Game;
using Vorlenta.Game.Account;
using Vorlenta.Game.Net;
using Vorlenta.Game.Ui;

namespace Vorlenta.Desktop.Ui;

/// <summary>Shows the program's dialogs (yes/no, contacts, prize) and message popups over the current screen.</summary>
public sealed class OverlayHost
{
    private readonly ProgramContext _program;
    private readonly Skin _skin;
    private readonly Panel _dialogs;
    private readonly Panel _messages;
    /// <summary>
    /// One entry per overlay on screen: the layer placed in _dialogs and the action that refreshes
    /// it. It must change together with the panel, since Update takes an overlay found here as
    /// already displayed.
    /// </summary>
    private readonly Dictionary<IOverlay, (Widget Widget, Action Update)> _shown = [];
    /// <summary>
    /// Popups need no refresh action, because their texts are read once, when the box is built.
    /// </summary>
    private readonly Dictionary<BriscolaMessage, Widget> _popups = [];

    public OverlayHost(ProgramContext program, Skin skin, Panel dialogs, Panel messages)
    {
        _program = program;
        _skin = skin;
        _dialogs = dialogs;
        _messages = messages;
    }

    /// <summary>
    /// Brings both panels up to date with the program's lists. It touches widgets and asks nothing
    /// of the models beyond their current values, so calling it again without a change adds no
    /// second dialog or popup.
    /// </summary>
    public void Update()
    {
        var live = _program.Overlays.Items;
        // ToList takes a copy of the keys first, because the loop removes entries from the
        // dictionary the query reads.
        foreach (var gone in _shown.Keys.Where(o => !live.Contains(o)).ToList())
        {
            _dialogs.Widgets.Remove(_shown[gone].Widget);
            _shown.Remove(gone);
        }
        foreach (var overlay in live)
        {
            // A new layer goes to the end of the panel, in front of the earlier ones.
            // KeyboardNavigation searches the panel from the end, so the newest visible dialog
            // also gets the keys.
            if (!_shown.TryGetValue(overlay, out var entry))
            {
                entry = Build(overlay);
                _shown[overlay] = entry;
                _dialogs.Widgets.Add(entry.Widget);
            }
            // Runs for a dialog built just above too, so its empty starting texts and its
            // visibility are set in the same pass that adds it.
            entry.Update();
        }

        var popups = _program.Client.Messages.Popups;
        foreach (var gone in _popups.Keys.Where(p => !popups.Contains(p)).ToList())
        {
            _messages.Widgets.Remove(_popups[gone]);
            _popups.Remove(gone);
        }
        foreach (var popup in popups)
        {
            if (_popups.ContainsKey(popup))
                continue;
            var box = new Panel
            {
                Id = "messaggio",
                Background = _skin.Panel,
                Padding = new Thickness(28, 16),
                HorizontalAlignment = HorizontalAlignment.Center,
                VerticalAlignment = VerticalAlignment.Center,
            };
            var lines = new VerticalStackPanel { Spacing = 6, HorizontalAlignment = HorizontalAlignment.Center };
            var text = _skin.Text(popup.Messaggio, 26, Skin.Cream, bold: true, id: "messaggio.testo");
            text.HorizontalAlignment = HorizontalAlignment.Center;
            text.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
            lines.Widgets.Add(text);
            // The reason is optional; without one no label is added, so the stack leaves no gap
            // under the message.
            if (popup.Motivo.Length > 0)
            {
                var motivo = _skin.Text(popup.Motivo, 20, Skin.Muted, id: "messaggio.motivo");
                motivo.HorizontalAlignment = HorizontalAlignment.Center;
                motivo.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
                lines.Widgets.Add(motivo);
            }
            box.Widgets.Add(lines);
            _popups[popup] = box;
            // Later popups are drawn in front.
            _messages.Widgets.Add(box);
        }
    }

    /// <summary>
    /// Empties the panel and the records together. With the records left in place, Update would
    /// take the overlays as shown and not add them again; as it is, those still in the program's
    /// list are rebuilt on the next Update. The message popups are not touched.
    /// </summary>
    public void Clear()
    {
        _dialogs.Widgets.Clear();
        _shown.Clear();
    }

    /// <summary>
    /// Matches the overlay's type to its builder. A new kind of overlay needs an arm here: without
    /// one, the first Update that meets it throws, with the type's name as the message.
    /// </summary>
    private (Widget, Action) Build(IOverlay overlay) => overlay switch
    {
        YesNoManager yn => YesNo(yn),
        InfoContatti info => Contatti(info),
        InfoProgramma info => Info(info),
        Documento documento => Documento(documento),
        VinciPremio premio => Premio(premio),
        Riconnesione riconnessione => Riconnessione(riconnessione),
        _ => throw new NotSupportedException(overlay.GetType().Name),
    };

    /// <summary>
    /// Title, text and visibility come from the model on each Update, so one overlay can be hidden,
    /// reworded and shown again without being rebuilt.
    /// </summary>
    private (Widget, Action) YesNo(YesNoManager model)
    {
        var card = _skin.Card(null, 560, 280);
        var stack = new VerticalStackPanel { Spacing = 22, HorizontalAlignment = HorizontalAlignment.Stretch };
        var title = _skin.Text("", 32, Skin.Gold, bold: true, id: "yesNo.titolo");
        title.HorizontalAlignment = HorizontalAlignment.Center;
        var body = _skin.Text("", 24, Skin.Cream, id: "yesNo.body");
        body.HorizontalAlignment = HorizontalAlignment.Center;
        var buttons = new HorizontalStackPanel { Spacing = 24, HorizontalAlignment = HorizontalAlignment.Center };
        var annulla = _skin.MakeButton("Annulla", "yesNo.annulla", Skin.Kind.Secondary, 200);
        var conferma = _skin.MakeButton("Conferma", "yesNo.conferma", Skin.Kind.Primary, 200);
        annulla.Click += (_, _) => model.OnClickAnnulla();
        conferma.Click += (_, _) => model.OnClickConferma();
        buttons.Widgets.Add(annulla);
        buttons.Widgets.Add(conferma);
        stack.Widgets.Add(title);
        stack.Widgets.Add(body);
        stack.Widgets.Add(new Panel { Height = 8 });
        stack.Widgets.Add(buttons);
        card.Widgets.Add(stack);
        var layer = _skin.Modal("yesNo", card);
        // Esc cancels and Enter confirms, unless a button has the focus: then Enter presses that
        // button, so with the focus on Annulla it cancels.
        KeyboardNavigation.Layer(layer, annulla, conferma);
        return (layer, () =>
        {
            // A hidden layer stays in the panel and in _shown, but KeyboardNavigation skips it,
            // and the keys go to whatever lies beneath.
            layer.Visible = model.Visible;
            title.Text = model.textTitolo;
            body.Text = model.textBody;
        });
    }

    /// <summary>
    /// The player code is read once, here, so the refresh action has nothing to do.
    /// </summary>
    private (Widget, Action) Contatti(InfoContatti model)
    {
        var card = _skin.Card(null, 640, 330);
        var stack = new VerticalStackPanel { Spacing = 16 };
        var title = _skin.Text("Contatti", 32, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        var intro = _skin.Text("Per ricevere assistenza comunica questo codice giocatore:", 20, Skin.Cream);
        intro.Wrap = true;
        var code = new Panel { Background = _skin.Input, Padding = new Thickness(12, 10) };
        var uuid = _skin.Text(model.uuid, 22, Skin.Ink, bold: true, id: "infoContatti.uuid");
        uuid.HorizontalAlignment = HorizontalAlignment.Center;
        code.Widgets.Add(uuid);
        var close = _skin.MakeButton("Chiudi", "infoContatti.close", Skin.Kind.Primary, 200);
        close.HorizontalAlignment = HorizontalAlignment.Center;
        close.Click += (_, _) => model.OnClickClose();
        stack.Widgets.Add(title);
        stack.Widgets.Add(intro);
        stack.Widgets.Add(code);
        stack.Widgets.Add(new Panel { Height = 6 });
        stack.Widgets.Add(close);
        card.Widgets.Add(stack);
        var layer = _skin.Modal("infoContatti", card);
        // With a single button, Esc and Enter both close the dialog.
        KeyboardNavigation.Layer(layer, close, close);
        return (layer, () => { });
    }

    /// <summary>
    /// Like the contacts dialog, it copies all its values while being built; a later change in the
    /// model would not show until the overlay is built again.
    /// </summary>
    private (Widget, Action) Info(InfoProgramma model)
    {
        var card = _skin.Card(null, 700, 470);
        var stack = new VerticalStackPanel { Spacing = 12 };
        var title = _skin.Text("Informazioni", 32, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        stack.Widgets.Add(title);
        Row(stack, "Versione", model.Versione, "info.versione");
        Row(stack, "Server", model.Server, "info.server");
        stack.Widgets.Add(_skin.Text("Riconoscimenti", 22, Skin.Gold, bold: true));
        var credits = _skin.Text(InfoProgramma.Crediti, 18, Skin.Cream, id: "info.crediti");
        credits.Wrap = true;
        stack.Widgets.Add(credits);
        stack.Widgets.Add(_skin.Text("Codice giocatore, da comunicare all'assistenza:", 18, Skin.Muted));
        var code = new Panel { Background = _skin.Input, Padding = new Thickness(12, 8) };
        var uuid = _skin.Text(model.uuid, 20, Skin.Ink, bold: true, id: "info.uuid");
        uuid.HorizontalAlignment = HorizontalAlignment.Center;
        code.Widgets.Add(uuid);
        stack.Widgets.Add(code);
        var close = _skin.MakeButton("Chiudi", "info.close", Skin.Kind.Primary, 200);
        close.HorizontalAlignment = HorizontalAlignment.Center;
        close.Click += (_, _) => model.OnClickClose();
        stack.Widgets.Add(close);
        card.Widgets.Add(stack);
        var layer = _skin.Modal("infoProgramma", card);
        KeyboardNavigation.Layer(layer, close, close);
        return (layer, () => { });
    }

    /// <summary>
    /// Adds a "name: value" line to the stack. The id goes on the value's label, not on the row.
    /// </summary>
    private void Row(VerticalStackPanel stack, string name, string value, string id)
    {
        var row = new HorizontalStackPanel { Spacing = 12 };
        var label = _skin.Text(name + ":", 20, Skin.Muted, bold: true);
        // A fixed width for the names makes the values of successive rows start at the same place,
        // whatever the length of the name.
        label.Width = 110;
        row.Widgets.Add(label);
        row.Widgets.Add(_skin.Text(value, 20, Skin.Cream, bold: true, id: id));
        stack.Widgets.Add(row);
    }

    /// <summary>
    /// The text and the browser notice start empty and are copied from the model on each Update, so
    /// either may change while the dialog is open. The title is read once.
    /// </summary>
    private (Widget, Action) Documento(Documento model)
    {
        var card = _skin.Card(null, 900, 620);
        // Title, text, notice and buttons one under the other: the text scrolls in its own row and is cut at its edges.
        var rows = new Grid { RowSpacing = 12 };
        rows.ColumnsProportions.Add(new Proportion(ProportionType.Fill));
        rows.RowsProportions.Add(new Proportion(ProportionType.Auto));
        // Only the text's row fills: it gets the height left by the title, notice and buttons, so
        // a long document scrolls and the buttons stay in view.
        rows.RowsProportions.Add(new Proportion(ProportionType.Fill));
        rows.RowsProportions.Add(new Proportion(ProportionType.Auto));
        rows.RowsProportions.Add(new Proportion(ProportionType.Auto));
        var title = _skin.Text(model.Titolo, 32, Skin.Gold, bold: true, id: "documento.titolo");
        title.HorizontalAlignment = HorizontalAlignment.Center;
        // The title sets no row because a grid places widgets in row 0 by default; the others name
        // rows 1 to 3.
        rows.Widgets.Add(title);
        var text = _skin.Text("", 19, Skin.Cream, id: "documento.testo");
        text.Wrap = true;
        var scroll = new ScrollViewer { Id = "documento.scorri", Content = text, ShowHorizontalScrollBar = false };
        Grid.SetRow(scroll, 1);
        rows.Widgets.Add(scroll);
        var avviso = _skin.Text("", 19, Skin.ErrorRed, bold: true, id: "documento.avviso");
        avviso.Wrap = true;
        avviso.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        avviso.HorizontalAlignment = HorizontalAlignment.Center;
        avviso.Visible = false;
        Grid.SetRow(avviso, 2);
        rows.Widgets.Add(avviso);
        var buttons = new HorizontalStackPanel { Spacing = 20, HorizontalAlignment = HorizontalAlignment.Center };
        var browser = _skin.MakeButton("Apri nel browser", "documento.browser", Skin.Kind.Secondary, 240);
        browser.Click += (_, _) => model.OnClickBrowser();
        var close = _skin.MakeButton("Chiudi", "documento.close", Skin.Kind.Primary, 200);
        close.Click += (_, _) => model.OnClickClose();
        buttons.Widgets.Add(browser);
        buttons.Widgets.Add(close);
        Grid.SetRow(buttons, 3);
        rows.Widgets.Add(buttons);
        card.Widgets.Add(rows);
        var layer = _skin.Modal("documento", card);
        KeyboardNavigation.Layer(layer, close, close);
        return (layer, () =>
        {
            WidgetChanges.Set(text, Skin.Literal(model.Testo));
            WidgetChanges.Set(avviso, Skin.Literal(model.AvvisoBrowser));
            // The notice is shown only while it has text. Its row is sized to its content, so when
            // the notice appears it takes its height from the scrolling text.
            WidgetChanges.Show(avviso, model.AvvisoBrowser.Length > 0);
        });
    }

    /// <summary>
    /// The refresh action moves the layer to the front on each Update, since a dialog built later
    /// is added at the end of the panel and would otherwise cover it.
    /// </summary>
    private (Widget, Action) Riconnessione(Riconnesione model)
    {
        var card = _skin.Card(null, 560, 280);
        var stack = new VerticalStackPanel { Spacing = 20, HorizontalAlignment = HorizontalAlignment.Center };
        var title = _skin.Text(Riconnesione.Titolo, 32, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        var body = _skin.Text(Riconnesione.Testo, 22, Skin.Cream);
        body.Wrap = true;
        body.Width = 500;
        body.TextAlign = FontStashSharp.RichText.TextHorizontalAlignment.Center;
        var button = _skin.MakeButton("Riconnetti", "riconnessione.button", Skin.Kind.Primary, 240, 56, 24);
        button.HorizontalAlignment = HorizontalAlignment.Center;
        button.Click += (_, _) => model.OnClickRiconnessione();
        stack.Widgets.Add(title);
        stack.Widgets.Add(body);
        stack.Widgets.Add(button);
        card.Widgets.Add(stack);
        var layer = _skin.Modal("riconnessione", card);
        // There is no back button, so Esc does nothing here. The layer is still registered, so Esc
        // does not fall through to the back action of the screen below; Enter presses Riconnetti.
        KeyboardNavigation.Layer(layer, null, button);
        // Drawn above every other element while shown.
        return (layer, () => layer.BringToFront());
    }

    /// <summary>
    /// The model drives three things on each Update: whether the prize is visible, the coin text
    /// and whether the close button is there yet.
    /// </summary>
    private (Widget, Action) Premio(VinciPremio model)
    {
        var card = _skin.Card(null, 460, 300);
        var stack = new VerticalStackPanel { Spacing = 18, HorizontalAlignment = HorizontalAlignment.Center };
        var title = _skin.Text("Hai vinto!", 34, Skin.Gold, bold: true);
        title.HorizontalAlignment = HorizontalAlignment.Center;
        var coins = _skin.Text("", 54, Skin.Cream, bold: true, id: "vinciPremio.gettoni");
        coins.HorizontalAlignment = HorizontalAlignment.Center;
        var close = _skin.MakeButton("Chiudi", "vinciPremio.chiudi", Skin.Kind.Primary, 200);
        close.HorizontalAlignment = HorizontalAlignment.Center;
        close.Click += (_, _) => model.OnClickChiudi();
        stack.Widgets.Add(title);
        stack.Widgets.Add(coins);
        stack.Widgets.Add(close);
        card.Widgets.Add(stack);
        var layer = _skin.Modal("vinciPremio", card);
        // Esc and Enter both aim at the close button, but KeyboardNavigation presses only a button
        // that is shown, so neither key closes the prize while chiudiButton is false.
        KeyboardNavigation.Layer(layer, close, close);
        return (layer, () =>
        {
            layer.Visible = model.panel;
            coins.Text = model.gettoniText;
            close.Visible = model.chiudiButton;
        });
    }
}
