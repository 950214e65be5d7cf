/*
 * Checks the room service's settings in a fixed order and returns at the first broken rule, so a
 * failure carries one message even when several settings are wrong.
 */
using Microsoft.Extensions.Options;
using Vorlenta.Server.Rooms;

namespace Vorlenta.Server.Settings;

/// <summary>The room service's settings that depend on one another.</summary>
public sealed class RoomServiceOptionsRules : IValidateOptions<RoomServiceOptions>
{
    private const string Section = RoomServiceOptions.Section;

    public ValidateOptionsResult Validate(string? name, RoomServiceOptions options)
    {
        if (options.Clustering == ClusteringKind.Postgres && string.IsNullOrWhiteSpace(options.ClusteringConnectionString))
            return ValidateOptionsResult.Fail($"Setting {Section}:ClusteringConnectionString is required for Postgres clustering.");
        // A SiloPort of 0 or less skips the comparison, so both ports may be 0.
        if (options.SiloPort > 0 && options.SiloPort == options.GatewayPort)
            return ValidateOptionsResult.Fail($"Setting {Section}:GatewayPort must differ from {Section}:SiloPort, not {options.GatewayPort}.");
        // An empty list passes, as Any finds nothing to reject; one blank entry fails it.
        if (options.GameVersions.Any(v => string.IsNullOrWhiteSpace(v) || v.Length > 32))
            return ValidateOptionsResult.Fail($"Setting {Section}:GameVersions must list versions of 1-32 characters.");
        return ValidateOptionsResult.Success;
    }
}
