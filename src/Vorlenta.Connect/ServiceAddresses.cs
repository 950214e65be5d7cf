namespace Vorlenta.Connect;

/// <summary>
/// The addresses of one service, any of which serves every call (the processes of one cluster, or a load balancer
/// in front of them), written "http://a:5080,http://b:5080". A client starts at the first and moves on to the next
/// when one cannot be reached.
/// </summary>
public static class ServiceAddresses
{
    /// <summary>The environment variable the programs read the list from when the command line gives none.</summary>
    public const string EnvironmentVariable = "VORLENTA_SERVER";

    /// <summary>Reads a comma-separated list of http(s) addresses; null with the reason for a bad one.</summary>
    public static IReadOnlyList<Uri>? Parse(string? text, out string error)
    {
        error = "";
        var parts = (text ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length == 0)
        {
            error = "no address given";
            return null;
        }
        var addresses = new List<Uri>();
        foreach (var part in parts)
        {
            // A base address without its closing slash would drop its last path segment from every call.
            if (!Uri.TryCreate(part.EndsWith('/') ? part : part + "/", UriKind.Absolute, out var address)
                || address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            {
                error = "not an http(s) address: " + part;
                return null;
            }
            if (!addresses.Contains(address))
                addresses.Add(address);
        }
        return addresses;
    }
}
