using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vorlenta.Game.Coins;

/// <summary>A store's receipt text as the purchase service hands it over.</summary>
public sealed class AppleGooglePurchase
{
    [JsonIgnore]
    public PayloadDataGoogle? PayloadData { get; set; }

    public string Store { get; set; } = "";

    public string TransactionID { get; set; } = "";

    public string Payload { get; set; } = "";

    /// <summary>Reads the receipt and its nested payload; null when any layer is not the expected JSON.</summary>
    public static AppleGooglePurchase? Parse(string receipt)
    {
        try
        {
            var purchase = JsonSerializer.Deserialize<AppleGooglePurchase>(receipt);
            if (purchase is null || string.IsNullOrEmpty(purchase.Payload))
                return null;
            purchase.PayloadData = JsonSerializer.Deserialize<PayloadDataGoogle>(purchase.Payload);
            if (purchase.PayloadData is not { json.Length: > 0 } payload)
                return null;
            payload.JsonData = JsonSerializer.Deserialize<JsonData>(payload.json);
            return purchase;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

public sealed class PayloadDataGoogle
{
    [JsonIgnore]
    public JsonData? JsonData { get; set; }

    public string signature { get; set; } = "";

    public string json { get; set; } = "";
}

/// <summary>The store's purchase data; read with the rest, the back end's validation is what decides.</summary>
public sealed class JsonData
{
    public string orderId { get; set; } = "";

    public string packageName { get; set; } = "";

    public string productId { get; set; } = "";

    public long purchaseTime { get; set; }

    public int purchaseState { get; set; }

    public string purchaseToken { get; set; } = "";
}
