namespace Vorlenta.Game.Platform;

/// <summary>The client's clock, in seconds from an arbitrary origin. Game never reads the wall clock itself.</summary>
public interface IClock
{
    double Now { get; }
}
