using Vorlenta.Game.Platform;

namespace Vorlenta.Connect;

/// <summary>No advertising service yet: preparing an interstitial does nothing.</summary>
public sealed class NoAdvertising : IAdvertising
{
    public void PrepareInterstitial()
    {
    }
}
