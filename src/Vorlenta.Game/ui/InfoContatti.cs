namespace Vorlenta.Game.Ui;

/// <summary>The contacts panel: shows the identity the login uses, so a player can quote it to support.</summary>
public sealed class InfoContatti : IOverlay
{
    public InfoContatti(ProgramContext program) => uuid = program.Device.DeviceUniqueIdentifier;

    public string uuid { get; }

    public bool Removed { get; private set; }

    public void OnClickClose() => Removed = true;
}
