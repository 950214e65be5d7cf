using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vorlenta.Server.Services;

/// <summary>
/// Free-form JSON from a client (function arguments, event bodies) is read lazily by System.Text.Json: a
/// duplicated member or a name that is not valid UTF-8 only fails when it is first touched. Touching it all
/// here turns that into a refusal of the request instead of a failure deep inside the call.
/// </summary>
public static class JsonInput
{
    public static void EnsureReadable(JsonNode? node, string what)
    {
        try
        {
            Walk(node);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or JsonException)
        {
            throw ApiException.BadRequest($"{what} must be JSON with unique member names in valid UTF-8.");
        }
    }

    private static void Walk(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, value) in obj)
                    Walk(value);
                break;
            case JsonArray array:
                foreach (var item in array)
                    Walk(item);
                break;
            case JsonValue value when value.GetValueKind() == JsonValueKind.String:
                value.GetValue<string>();
                break;
        }
    }
}
