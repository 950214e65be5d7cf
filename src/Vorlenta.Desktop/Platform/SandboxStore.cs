using System.Text.Json;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol;

namespace Vorlenta.Desktop.Platform;

/// <summary>
/// The purchase service of the desktop program: the back end's sandbox store, which sells a catalogue product
/// and hands back a receipt signed by the server. Its own dialog (product, price, confirm, cancel) is drawn
/// inside the program. A purchase the shop has not confirmed stays pending and comes back at the next start.
/// </summary>
public sealed class SandboxStore : IStore, IStoreController
{
    private readonly DeferredBackEnd _backEnd;
    private readonly ILog _log;
    private readonly List<StoreProduct> _pending = [];
    private IStoreListener? _listener;
    private List<StoreProduct> _products = [];

    public SandboxStore(DeferredBackEnd backEnd, ILog log)
    {
        _backEnd = backEnd;
        _log = log;
    }

    public IReadOnlyList<StoreProduct> Products => _products;

    /// <summary>The product in the store's dialog, if it is open.</summary>
    public StoreProduct? Dialog { get; private set; }

    public string DialogTitle { get; private set; } = "";

    /// <summary>True between the confirm and the store's answer.</summary>
    public bool Paying { get; private set; }

    public IReadOnlyList<StoreProduct> Pending => _pending;

    public void Initialize(IReadOnlyList<string> productIds, IStoreListener listener)
    {
        _listener = listener;
        // The store's own product set-up: identifiers, titles and prices come from the catalogue.
        _backEnd.GetCatalogItems(r =>
        {
            if (_listener != listener)
                return;
            _products = r.Catalog.Where(c => productIds.Contains(c.ItemId))
                .Select(c => new StoreProduct(c.ItemId, c.ItemId, "EUR", c.VirtualCurrencyPrices.GetValueOrDefault(Wire.RealMoneyPrice) / 100m))
                .ToList();
            _titles = r.Catalog.ToDictionary(c => c.ItemId, c => c.DisplayName);
            listener.OnInitialized(this);
            foreach (var purchase in _pending.ToList())
                Deliver(purchase);
        }, e => listener.OnInitializeFailed("PurchasingUnavailable " + e.Message));
    }

    private Dictionary<string, string> _titles = [];

    public void InitiatePurchase(string productId)
    {
        var product = _products.FirstOrDefault(p => p.Id == productId);
        if (product is null)
        {
            _listener?.OnPurchaseFailed(new StoreProduct(productId, productId, "EUR", 0), PurchaseFailureReason.ProductUnavailable);
            return;
        }
        Dialog = product;
        DialogTitle = _titles.GetValueOrDefault(productId, productId);
        Paying = false;
    }

    public void Cancel()
    {
        if (Dialog is not { } product || Paying)
            return;
        Dialog = null;
        _listener?.OnPurchaseFailed(product, PurchaseFailureReason.UserCancelled);
    }

    public void Confirm()
    {
        if (Dialog is not { } product || Paying)
            return;
        Paying = true;
        _backEnd.SandboxPurchase(product.Id, receipt =>
        {
            Dialog = null;
            Paying = false;
            Deliver(product with { Receipt = Receipt(receipt) });
        }, e =>
        {
            Dialog = null;
            Paying = false;
            _log.Warning($"negozio: {e.Status} {e.Code} {e.Message}");
            // A 4xx is the store refusing to sell here (switched off on this server); anything else a lost connection.
            var reason = e.Status is >= 400 and < 500 ? PurchaseFailureReason.PurchasingUnavailable : PurchaseFailureReason.Unknown;
            _listener?.OnPurchaseFailed(product, reason);
        });
    }

    private void Deliver(StoreProduct purchase)
    {
        if (_listener is null)
            return;
        var result = _listener.ProcessPurchase(purchase);
        if (result == PurchaseProcessingResult.Pending && !_pending.Contains(purchase))
            _pending.Add(purchase);
        else if (result == PurchaseProcessingResult.Complete)
            _pending.Remove(purchase);
    }

    public void ConfirmPendingPurchase(StoreProduct product) => _pending.Remove(product);

    /// <summary>The receipt text in the form the phone stores hand over: the signed purchase data inside a payload.</summary>
    private static string Receipt(StoreReceipt receipt)
    {
        var data = JsonSerializer.Deserialize<ReceiptPurchaseData>(receipt.ReceiptJson);
        return JsonSerializer.Serialize(new
        {
            Store = receipt.Store,
            TransactionID = data?.orderId ?? "",
            Payload = JsonSerializer.Serialize(new { json = receipt.ReceiptJson, signature = receipt.Signature }),
        });
    }
}
