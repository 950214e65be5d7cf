namespace Vorlenta.Game.Platform;

public interface IAdvertising
{
    /// <summary>Loads an interstitial ahead of time so it can show without a wait.</summary>
    void PrepareInterstitial();
}
