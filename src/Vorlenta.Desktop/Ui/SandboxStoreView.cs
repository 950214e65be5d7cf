/*
 * Shows the sandbox store's pending purchase and passes the player's answer back to the store. The
 * constructor builds the whole dialog once, hidden, and adds it to the given panel; Update then
 * reads the store's state and shows, fills or hides it. The buttons only call Confirm or Cancel on
 * the store, so the effect of a click appears at a later Update.
 */
using System.Globalization;
using Microsoft.Xna.Framework;
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Vorlenta.Desktop.Platform;

namespace Vorlenta.Desktop.Ui;

/// <summary>The sandbox store's own purchase dialog: the product, its price, confirm and cancel.</summary>
public sealed class SandboxStoreView
{
    private static readonly Color StoreBlue = new(0x1F, 0x3B, 0x5E);

    private readonly SandboxStore _store;
    private readonly Panel _layer;
    private readonly Label _product;
    private readonly Label _price;
    private readonly Label _state;
    private readonly Button _confirm;
    private readonly Button _cancel;

    public SandboxStoreView(SandboxStore store, Skin skin, Panel layer)
    {
        _store = store;
        var card = skin.Card("store.card", 560, 340, light: true);
        // The negative margins cancel the card's padding of 24, so the blue header reaches the
        // card's top and side edges.
        var header = new Panel { Height = 44, VerticalAlignment = VerticalAlignment.Top, Background = new SolidBrush(StoreBlue), Margin = new Thickness(-24, -24, -24, 0) };
        var name = skin.Text("Sandbox Store", 22, Color.White, bold: true);
        name.VerticalAlignment = VerticalAlignment.Center;
        name.Left = 20;
        header.Widgets.Add(name);
        var note = skin.Text("prova · nessun addebito reale", 14, new Color(0xC8, 0xD6, 0xE8));
        note.VerticalAlignment = VerticalAlignment.Center;
        note.HorizontalAlignment = HorizontalAlignment.Right;
        note.Margin = new Thickness(0, 0, 16, 0);
        header.Widgets.Add(note);
        card.Widgets.Add(header);
        _product = skin.Text("", 28, Skin.Ink, bold: true, id: "store.prodotto");
        _product.Top = 50;
        card.Widgets.Add(_product);
        _price = skin.Text("", 36, StoreBlue, bold: true, id: "store.prezzo");
        _price.Top = 100;
        card.Widgets.Add(_price);
        _state = skin.Text("", 18, Skin.Ink, id: "store.stato");
        _state.Top = 160;
        card.Widgets.Add(_state);
        var buttons = new HorizontalStackPanel { Spacing = 20, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Bottom };
        _cancel = skin.MakeButton("Annulla", "store.annulla", Skin.Kind.Danger, 180);
        _cancel.Click += (_, _) => _store.Cancel();
        _confirm = skin.MakeButton("Acquista", "store.conferma", Skin.Kind.Primary, 200);
        _confirm.Click += (_, _) => _store.Confirm();
        buttons.Widgets.Add(_cancel);
        buttons.Widgets.Add(_confirm);
        card.Widgets.Add(buttons);
        _layer = skin.Modal("store", card);
        // The layer stays in the panel for good, so it must start hidden; otherwise it would cover
        // the screen until the first Update.
        _layer.Visible = false;
        layer.Widgets.Add(_layer);
    }

    public void Update()
    {
        var product = _store.Dialog;
        if (_layer.Visible != (product is not null))
            _layer.Visible = product is not null;
        // With no purchase pending the labels keep their old texts, which are overwritten below
        // when the next one opens.
        if (product is null)
            return;
        _product.Text = _store.DialogTitle;
        // Formats with the invariant culture and then swaps the point for a comma, so the result
        // does not depend on the system's language: 4.9 with the code EUR gives "4,90 EUR".
        _price.Text = product.LocalizedPrice.ToString("0.00", CultureInfo.InvariantCulture).Replace(".", ",", StringComparison.Ordinal) + " " + product.IsoCurrencyCode;
        _state.Text = _store.Paying ? "Pagamento in corso…" : "Confermi l'acquisto?";
        // Both buttons are off while the payment runs, so it can be neither confirmed twice nor
        // cancelled halfway.
        _confirm.Enabled = !_store.Paying;
        _cancel.Enabled = !_store.Paying;
        _layer.BringToFront();
    }
}
