/*
 * Turns a match's requests into calls on the client and the client's answers into plain callbacks.
 * Each method prepares its arguments, then passes a lambda to the delegate, which decides when or
 * whether it runs. Failure can arrive by two routes, an ApiError from the client or a reason
 * string from the delegate. Nothing but that delegate is kept between calls.
 */
using System.Text.Json.Nodes;
using Vorlenta.Game.Platform;
using Vorlenta.Protocol;

namespace Vorlenta.Connect;

/// <summary>
/// The back end as a match and its payout use it, over the typed client. <paramref name="with"/> runs a call on
/// the client, or reports why it cannot (a client still starting, say).
/// </summary>
public sealed class MatchBackEnd(Action<Action<VorlentaClient>, Action<string>> with) : IMatchBackEnd
{
    /// <summary>Over a client that is ready now.</summary>
    public MatchBackEnd(VorlentaClient client) : this((call, _) => call(client))
    {
    }

    /// <summary>
    /// The key comes from the caller, so a resend counts as the same call only if the caller passes
    /// the same key again.
    /// </summary>
    public void ExecuteCloudFunction(string name, IReadOnlyDictionary<string, int>? arguments, bool generatePlayerEvent,
        string idempotencyKey, Action onSuccess, Action<CloudError> onError)
    {
        // Null arguments stay null, while an empty dictionary is sent as an empty object.
        JsonObject? parameter = null;
        if (arguments is not null)
        {
            parameter = [];
            foreach (var (key, value) in arguments)
                parameter[key] = value;
        }
        // Status 0 marks a call that never reached the client; its Code is left unset.
        with(c => c.ExecuteFunction(name, parameter, generatePlayerEvent, idempotencyKey, _ => onSuccess(),
            e => onError(new CloudError(e.Status, $"{e.Code}: {e.Message}") { Code = e.Code })), reason => onError(new CloudError(0, reason)));
    }

    public void WritePlayerEvent(string name, IReadOnlyDictionary<string, object>? body)
    {
        JsonObject? json = null;
        if (body is not null)
        {
            // An int stays a JSON number; any other value becomes its text, so true is sent as
            // "True".
            json = [];
            foreach (var (key, value) in body)
                json[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create(value.ToString());
        }
        // The reason is dropped here, so the caller never learns that an event was not written.
        with(c => c.WritePlayerEvent(name, json), _ => { });
    }

    /// <summary>
    /// A currency missing from the inventory is reported as a balance of 0, not as an error.
    /// </summary>
    public void GetVirtualCurrency(Action<int> onBalance, Action<string> onError) =>
        with(c => c.GetUserInventory(
            inventory => onBalance(inventory.VirtualCurrency.GetValueOrDefault(Wire.VirtualCurrency)),
            e => onError(Describe(e))), onError);

    public void AddFriend(string backEndId, string displayName, Action onSuccess, Action<CloudError> onError) =>
        with(c => c.AddFriend(backEndId, displayName, onSuccess, e => onError(new CloudError(e.Status, $"{e.Code}: {e.Message}") { Code = e.Code })),
            reason => onError(new CloudError(0, reason)));

    private static string Describe(ApiError error) => $"{error.Status} {error.Code}: {error.Message}";
}
