/*
 * Checks the server's settings one rule at a time and returns at the first that breaks, so later
 * faults show only once earlier ones are mended. Both address settings go through one shared test,
 * which accepts an empty value.
 */
using Microsoft.Extensions.Options;

namespace Vorlenta.Server.Settings;

/// <summary>The back end's settings that depend on one another.</summary>
public sealed class ServerOptionsRules : IValidateOptions<ServerOptions>
{
    private const string Section = ServerOptions.Section;

    public ValidateOptionsResult Validate(string? name, ServerOptions options)
    {
        if (options.Database.Provider == DatabaseProvider.Postgres && string.IsNullOrWhiteSpace(options.Database.ConnectionString))
            return Fail($"Setting {Section}:Database:ConnectionString is required for the Postgres provider.");
        // Case is ignored, so titles that differ only in capitals count as the same and fail.
        if (options.Titles.Current.Equals(options.Titles.Older, StringComparison.OrdinalIgnoreCase))
            return Fail($"Setting {Section}:Titles:Older must differ from {Section}:Titles:Current.");
        if (!IsEmptyOrWebAddress(options.Content.PublicBaseUrl))
            return Fail($"Setting {Section}:Content:PublicBaseUrl must be an absolute http or https address, or empty.");
        if (!IsEmptyOrWebAddress(options.Telemetry.OtlpEndpoint))
            return Fail($"Setting {Section}:Telemetry:OtlpEndpoint must be an absolute http or https address, or empty.");
        return ValidateOptionsResult.Success;
    }

    internal static bool IsEmptyOrWebAddress(string? text) =>
        string.IsNullOrEmpty(text) ||
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static ValidateOptionsResult Fail(string line) => ValidateOptionsResult.Fail(line);
}
