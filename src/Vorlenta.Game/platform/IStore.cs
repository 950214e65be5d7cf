namespace Vorlenta.Game.Platform;

/// <summary>The in-app purchase service for consumable products.</summary>
public interface IStore
{
    /// <summary>Registers the products and starts the service; the answer goes to the listener.</summary>
    void Initialize(IReadOnlyList<string> productIds, IStoreListener listener);
}

/// <summary>What the purchase service hands back once it is ready.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>Starts the store's own purchase dialog; the outcome goes to the listener.</summary>
    void InitiatePurchase(string productId);

    /// <summary>Consumes a purchase that the listener kept pending; an unconfirmed one is handed over again at the next start.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(string reason);

    PurchaseProcessingResult ProcessPurchase(StoreProduct product);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>
/// A product as the store knows it. <see cref="Receipt"/> is the purchase's receipt text (JSON) while a purchase
/// is being processed, otherwise null.
/// </summary>
public sealed record StoreProduct(string Id, string StoreSpecificId, string IsoCurrencyCode, decimal LocalizedPrice, string? Receipt = null);

public enum PurchaseProcessingResult
{
    Complete,
    Pending,
}

public enum PurchaseFailureReason
{
    UserCancelled,
    PurchasingUnavailable,
    PaymentDeclined,
    ProductUnavailable,
    Unknown,
}
