using System.Globalization;
using System.Text.Json.Nodes;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol;

namespace Vorlenta.Game.Coins;

/// <summary>
/// The shop screen: the back end's catalogue as coin packs, the purchase through the store, the receipt checked
/// by the back end and only then the coins credited by "Acquisto". A purchase is consumed at the store only once
/// it is credited or refused for good, so a lost answer is finished on a later visit instead of lost.
/// </summary>
public sealed class NewShopManager : IStoreListener, IDisposable
{
    public const string TestoCaricamento = "Caricamento del catalogo…";
    public const string TestoCatalogoAssente = "Catalogo non disponibile. Riprova più tardi.";
    public const string MessaggioAnnullato = "Acquisto annullato.\nNessun gettone addebitato.";
    public const string MessaggioFallito = "Acquisto non riuscito.\nNessun gettone accreditato.";
    public const string MessaggioNegozioChiuso = "Il negozio non è disponibile\nsu questo server.";
    public const string MessaggioRicevutaRifiutata = "Ricevuta non valida.\nNessun gettone accreditato.";
    public const string MessaggioNonRaggiungibile = "Servizio non raggiungibile.\nL'acquisto sarà accreditato alla prossima visita.";
    public const string MessaggioCompletato = "Acquisto completato!";
    public const double DurataMessaggio = 3;

    private readonly ProgramContext _program;
    private bool _disposed;

    public NewShopManager(ProgramContext program) => _program = program;

    public List<CatalogItem>? Catalog { get; private set; }

    /// <summary>The pack buttons, in the list's order.</summary>
    public List<ShopButton> content { get; } = [];

    /// <summary>A line over the list while it is loading or when it could not load; empty otherwise.</summary>
    public string AvvisoText { get; private set; } = TestoCaricamento;

    /// <summary>True while a purchase is between the store's dialog and the credit.</summary>
    public bool AcquistoInCorso { get; private set; }

    private IStoreController? StoreController
    {
        get => _program.StoreController;
        set => _program.StoreController = value;
    }

    public bool IsInitialized => StoreController is not null && Catalog is not null;

    public void Open() => RefreshIAPItems();

    public void RefreshIAPItems() =>
        _program.BackEnd.GetCatalogItems(r =>
        {
            if (_disposed)
                return;
            MostraCatalogo(r.Catalog);
            InitializePurchasing();
        }, e =>
        {
            if (_disposed)
                return;
            _program.Log.Error("catalogo: " + e.Message);
            AvvisoText = TestoCatalogoAssente;
        });

    private void MostraCatalogo(List<CatalogItem> items)
    {
        Catalog = items.OrderBy(Gettoni).ToList();
        content.Clear();
        foreach (var item in Catalog)
        {
            var button = new ShopButton(this);
            button.Inizializza(item.ItemId, item.DisplayName, item.Description, PrezzoText(Prezzo(item)),
                Gettoni(item).ToString(CultureInfo.InvariantCulture));
            content.Add(button);
        }
        AvvisoText = Catalog.Count == 0 ? TestoCatalogoAssente : "";
    }

    private static int Gettoni(CatalogItem item) => item.VirtualCurrencyPrices.GetValueOrDefault(Wire.VirtualCurrency);

    private static int Prezzo(CatalogItem item) => item.VirtualCurrencyPrices.GetValueOrDefault(Wire.RealMoneyPrice);

    /// <summary>
    /// Euro cents as "€. " and the digits with "," before the last two: 199 is "€. 1,99". Under one euro a 0 stands
    /// before the comma ("€. 0,99"): a bare ",99" reads as a broken price.
    /// </summary>
    public static string PrezzoText(int centesimi)
    {
        var digits = centesimi.ToString(CultureInfo.InvariantCulture).PadLeft(3, '0');
        return "€. " + digits[..^2] + "," + digits[^2..];
    }

    /// <summary>The store's localized price in hundredths: 4.99 is 499.</summary>
    public static int Centesimi(decimal prezzo) => (int)decimal.Round(prezzo * 100, MidpointRounding.AwayFromZero);

    public void InitializePurchasing()
    {
        if (Catalog is null)
            return;
        if (_program.Store is not { } store)
        {
            _program.Log.Error("OnInitializeFailed InitializationFailureReason: PurchasingUnavailable");
            return;
        }
        // Started on every visit, not only the first: the store's notices must reach the shop that is open now,
        // and a purchase left unconfirmed by an earlier visit comes back to be finished.
        store.Initialize(Catalog.Select(c => c.ItemId).ToList(), this);
    }

    public void Acquista(string productId)
    {
        if (!IsInitialized || StoreController is not { } controller)
        {
            _program.Log.Error("IAP Service is not initialized!");
            Messaggio(MessaggioNegozioChiuso);
            return;
        }
        if (AcquistoInCorso)
            return;
        AcquistoInCorso = true;
        controller.InitiatePurchase(productId);
    }

    public void OnClickBack() => _program.Screens.Open("MainMenu");

    // ---- the purchase service's notices ----

    public void OnInitialized(IStoreController controller) => StoreController = controller;

    public void OnInitializeFailed(string reason) =>
        _program.Log.Info("OnInitializeFailed InitializationFailureReason:" + reason);

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason)
    {
        _program.Log.Info(string.Format(CultureInfo.InvariantCulture,
            "OnPurchaseFailed: FAIL. Product: '{0}', PurchaseFailureReason: {1}", product.StoreSpecificId, reason));
        AcquistoInCorso = false;
        Messaggio(reason switch
        {
            PurchaseFailureReason.UserCancelled => MessaggioAnnullato,
            PurchaseFailureReason.PurchasingUnavailable => MessaggioNegozioChiuso,
            _ => MessaggioFallito,
        });
    }

    public PurchaseProcessingResult ProcessPurchase(StoreProduct product)
    {
        if (!IsInitialized)
            return PurchaseProcessingResult.Complete;
        if (product is null)
        {
            _program.Log.Warning("Attempted to process purchasewith unknown product. Ignoring");
            return PurchaseProcessingResult.Complete;
        }
        if (string.IsNullOrEmpty(product.Receipt))
        {
            _program.Log.Warning("Attempted to process purchase with no receipt: ignoring");
            return PurchaseProcessingResult.Complete;
        }
        AcquistoInCorso = true;
        ValidaGoogle(product);
        return PurchaseProcessingResult.Pending;
    }

    private void ValidaGoogle(StoreProduct product)
    {
        var purchase = AppleGooglePurchase.Parse(product.Receipt!);
        if (purchase?.PayloadData is not { } payload)
        {
            _program.Log.Error("Validation failed: the receipt is not readable");
            Chiudi(product, MessaggioRicevutaRifiutata);
            return;
        }
        var request = new ValidateReceiptRequest(purchase.Store, product.IsoCurrencyCode, Centesimi(product.LocalizedPrice),
            payload.json, payload.signature);
        _program.BackEnd.ValidateReceipt(request, r =>
        {
            _program.Log.Info("Validation successful!");
            if (r.AlreadyCredited)
                Chiudi(product, null);
            else
                Accredita(product, r.TransactionId);
        }, e =>
        {
            _program.Log.Info("Validation failed: " + e.Message);
            if (Definitivo(e))
                Chiudi(product, MessaggioRicevutaRifiutata);
            else
                Sospendi(MessaggioNonRaggiungibile);
        });
    }

    /// <summary>Credits the pack whose identifier is the purchased product's, once per purchase.</summary>
    private void Accredita(StoreProduct product, string transazione)
    {
        var item = Catalog?.FirstOrDefault(c => c.ItemId == product.StoreSpecificId);
        if (item is null)
        {
            _program.Log.Warning("nessun pacchetto per " + product.StoreSpecificId);
            Chiudi(product, MessaggioFallito);
            return;
        }
        ScriviAcquistoSulCloud(Gettoni(item), transazione, product);
    }

    public void ScriviAcquistoSulCloud(int gettoni, string transazione, StoreProduct product) =>
        _program.BackEnd.ExecuteFunction(FunctionNames.Acquisto, new JsonObject { ["Gettoni"] = gettoni }, true,
            "Acquisto:" + transazione, r =>
            {
                // The receipt decides the coins: the answer's amount is the one shown.
                var accreditati = r.FunctionResult?["Gettoni"]?.GetValue<int>() ?? gettoni;
                _program.PlayerData.IncAnimazione(_program.Scheduler, _program.Clock, accreditati);
                Chiudi(product, MessaggioCompletato);
            }, e =>
            {
                _program.Log.Error(e.Message);
                if (e.Code == ErrorCodes.NoValidatedReceipt)
                    Chiudi(product, null);
                else
                    Sospendi(MessaggioNonRaggiungibile);
            });

    /// <summary>A refusal the back end will repeat; a lost connection or a server fault is worth another try.</summary>
    private static bool Definitivo(ApiError e) => e.Status is >= 400 and < 500;

    private void Chiudi(StoreProduct product, string? messaggio)
    {
        StoreController?.ConfirmPendingPurchase(product);
        AcquistoInCorso = false;
        if (messaggio is not null)
            Messaggio(messaggio);
    }

    private void Sospendi(string messaggio)
    {
        AcquistoInCorso = false;
        Messaggio(messaggio);
    }

    private void Messaggio(string testo)
    {
        if (!_disposed)
            _program.Client.Messages.Show(testo, DurataMessaggio);
    }

    public void Dispose() => _disposed = true;
}
