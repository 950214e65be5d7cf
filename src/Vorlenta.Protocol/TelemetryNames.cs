namespace Vorlenta.Protocol;

/// <summary>Names the server's telemetry shares with the computer players it hosts.</summary>
public static class TelemetryNames
{
    /// <summary>The meter of the game's own figures; the server exports everything recorded on a meter of this name.</summary>
    public const string Meter = "Vorlenta";
}
