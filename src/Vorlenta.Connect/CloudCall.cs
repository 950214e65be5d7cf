using System.Text.Json.Nodes;
using Vorlenta.Protocol;

namespace Vorlenta.Connect;

/// <summary>
/// One cloud-function call that may be sent several times: every send carries the same idempotency key, so a
/// retry after a lost answer is never applied twice.
/// </summary>
public sealed class CloudCall(string functionName, JsonObject? functionParameter, bool generatePlayStreamEvent)
{
    public string FunctionName { get; } = functionName;
    public JsonObject? FunctionParameter { get; } = functionParameter;
    public bool GeneratePlayStreamEvent { get; } = generatePlayStreamEvent;
    public string IdempotencyKey { get; } = VorlentaClient.NewIdempotencyKey();

    public void Send(VorlentaClient client, Action<ExecuteFunctionResult> onSuccess, Action<ApiError> onError) =>
        client.ExecuteFunction(FunctionName, FunctionParameter?.DeepClone().AsObject(), GeneratePlayStreamEvent, IdempotencyKey, onSuccess, onError);
}
