/*
 * Sells sandbox products and checks the receipts for them, both behind the same settings switch. A
 * purchase reads the catalogue, serializes the order data and signs that text, storing nothing.
 * Validation goes from cheap to costly: store name, size and signature, then the parsed contents,
 * and only then a unit of work that compares prices with the catalogue and records the receipt.
 * Both halves must agree on the signing key, package name, currency and catalogue price.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.EntityFrameworkCore;
using Vorlenta.Protocol;
using Vorlenta.Server.Data;

namespace Vorlenta.Server.Services;

/// <summary>
/// Stands in for the phone stores: sells a catalogue product and hands back a receipt signed with a key from
/// the settings, and validates such receipts (signature, product, price) before any coins are credited.
/// </summary>
public sealed class Store(UnitOfWork uow, GameDbFactory dbs, KeyRing keys, TimeProvider clock, ServerOptions options)
{
    public const string SandboxStore = "Sandbox";

    public async Task<StoreReceipt> SandboxPurchaseAsync(SessionPlayer who, string itemId, CancellationToken ct)
    {
        if (!options.SandboxStore.Enabled) throw PurchasesOff();
        await using var db = dbs.Create();
        var item = await db.Catalog.AsNoTracking().FirstOrDefaultAsync(c => c.TitleId == who.TitleId && c.ItemId == itemId, ct)
                   ?? throw ApiException.NotFound($"No product '{itemId}'.");
        // The order id, "SBX." and 20 hex digits from 10 random bytes, is what validation later
        // stores as the transaction id to recognise a receipt it has seen.
        var data = new ReceiptPurchaseData(
            orderId: "SBX." + Convert.ToHexString(RandomNumberGenerator.GetBytes(10)),
            packageName: options.SandboxStore.PackageName,
            productId: item.ItemId,
            purchaseTime: clock.GetUtcNow().ToUnixTimeMilliseconds(),
            purchaseState: 0,
            purchaseToken: Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            currencyCode: options.SandboxStore.CurrencyCode,
            priceCents: item.PriceRM);
        var json = JsonSerializer.Serialize(data);
        // The signature covers this exact string, so the client must send it back unchanged; even
        // reformatted JSON with equal values would fail verification.
        return new StoreReceipt(SandboxStore, json, KeyRing.Sign(keys.SandboxStoreSigning, json));
    }

    public async Task<ValidateReceiptResult> ValidateAsync(SessionPlayer who, ValidateReceiptRequest request, CancellationToken ct)
    {
        if (!options.SandboxStore.Enabled) throw PurchasesOff();
        if (request.Store != SandboxStore)
            throw new ApiException(400, ErrorCodes.ReceiptInvalid, $"Receipts of store '{request.Store}' cannot be verified here.");
        // The raw text is verified before it is parsed, and a missing signature counts as an empty
        // one.
        if (string.IsNullOrEmpty(request.ReceiptJson) || request.ReceiptJson.Length > 8192 ||
            !KeyRing.Verify(keys.SandboxStoreSigning, request.ReceiptJson, request.Signature ?? ""))
            throw Invalid("The receipt's signature does not match.");

        ReceiptPurchaseData data;
        try
        {
            // The JSON literal null deserializes to null and is refused here; that exception is no
            // JsonException, so it passes the catch below.
            data = JsonSerializer.Deserialize<ReceiptPurchaseData>(request.ReceiptJson) ?? throw Invalid("Empty receipt.");
        }
        catch (JsonException)
        {
            throw Invalid("The receipt is not readable.");
        }
        if (data.purchaseState != 0 || data.packageName != options.SandboxStore.PackageName || string.IsNullOrEmpty(data.orderId))
            throw Invalid("The receipt is not a completed purchase of this game.");

        // The unit of work may run this piece again from the start, so it changes nothing but its
        // own context, which is saved after the piece returns.
        return await uow.RunAsync(async db =>
        {
            var item = await db.Catalog.AsNoTracking().FirstOrDefaultAsync(c => c.TitleId == who.TitleId && c.ItemId == data.productId, ct)
                       ?? throw Invalid($"No product '{data.productId}' in the catalogue.");
            // The signed price, the price the client states and the current catalogue price must
            // all agree: a receipt sold at 499 is refused once the catalogue says 599.
            if (data.priceCents != item.PriceRM || request.PurchasePrice != item.PriceRM ||
                request.CurrencyCode != data.currencyCode || data.currencyCode != options.SandboxStore.CurrencyCode)
                throw Invalid("The price paid is not the product's price.");

            var known = await db.Receipts.AsNoTracking().FirstOrDefaultAsync(r => r.Store == request.Store && r.TransactionId == data.orderId, ct);
            if (known is not null)
            {
                if (known.PlayerId != who.PlayerId)
                    throw ApiException.Conflict(ErrorCodes.ReceiptAlreadyUsed, "This receipt belongs to another account.");
                // Validating again is harmless for the same player: no second row is added, and
                // the last value tells whether the coins were credited.
                return new ValidateReceiptResult(known.TransactionId, known.ItemId, known.CreditedAt is not null);
            }
            // Only records the coins due; CreditedAt stays unset, hence the false below.
            db.Receipts.Add(new Receipt
            {
                TitleId = who.TitleId, Store = request.Store, TransactionId = data.orderId, PlayerId = who.PlayerId,
                ItemId = item.ItemId, Coins = item.PriceGB, ValidatedAt = clock.GetUtcNow().UtcDateTime,
            });
            return new ValidateReceiptResult(data.orderId, item.ItemId, false);
        }, ct);
    }

    public bool PurchasesAvailable => options.SandboxStore.Enabled;

    private static ApiException PurchasesOff() =>
        new(403, ErrorCodes.PurchasesUnavailable, "Purchases are not available on this server.");

    private static ApiException Invalid(string message) => new(400, ErrorCodes.ReceiptInvalid, message);
}
