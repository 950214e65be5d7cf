namespace Vorlenta.Game.Platform;

/// <summary>The game back end as a match and its payout use it. Answers arrive on the client's one thread.</summary>
public interface IMatchBackEnd
{
    /// <summary>
    /// Runs a named cloud function. The idempotency key names one logical call: a repeat with the same key is
    /// applied once by the server, so a retry after a lost answer cannot pay twice. The error tells a refusal
    /// for good from a failure that may pass.
    /// </summary>
    void ExecuteCloudFunction(string name, IReadOnlyDictionary<string, int>? arguments, bool generatePlayerEvent,
        string idempotencyKey, Action onSuccess, Action<CloudError> onError);

    /// <summary>Writes a player event; fire and forget. Body values are whole numbers or texts.</summary>
    void WritePlayerEvent(string name, IReadOnlyDictionary<string, object>? body);

    /// <summary>Reads the balance of the virtual currency "GB".</summary>
    void GetVirtualCurrency(Action<int> onBalance, Action<string> onError);

    /// <summary>Adds a friend by back-end identifier; the error's status tells an unknown player (404) from a refusal (409) or no answer (0).</summary>
    void AddFriend(string backEndId, string displayName, Action onSuccess, Action<CloudError> onError);
}
