/*
 * Carries the texts and product id of a coin pack and hands that id to the shop manager when the
 * pack is bought. Inizializza has to run before a click, because the click sends whatever id is
 * held then.
 */
namespace Vorlenta.Game.Coins;

/// <summary>One coin pack in the shop's list.</summary>
public sealed class ShopButton
{
    private readonly NewShopManager _shop;

    internal ShopButton(NewShopManager shop) => _shop = shop;

    public string TitoloText { get; private set; } = "";

    public string DescrizioneText { get; private set; } = "";

    public string PrezzoText { get; private set; } = "";

    public string QuantitaText { get; private set; } = "";

    public string ProductId { get; private set; } = "";

    /// <summary>
    /// Overwrites all five values together, so a reused button keeps nothing of its previous pack.
    /// </summary>
    public void Inizializza(string productId, string titolo, string descrizione, string prezzo, string quantita)
    {
        ProductId = productId;
        TitoloText = titolo;
        DescrizioneText = descrizione;
        PrezzoText = prezzo;
        QuantitaText = quantita;
    }

    public void OnClickAcquista() => _shop.Acquista(ProductId);
}
