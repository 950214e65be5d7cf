namespace Vorlenta.Game.Platform;

/// <summary>What the program asks of the machine it runs on.</summary>
public interface IDevice
{
    /// <summary>The identity the login uses; the same on this machine across runs.</summary>
    string DeviceUniqueIdentifier { get; }

    /// <summary>The build's version text, a whole number.</summary>
    string Version { get; }

    /// <summary>The program's persistent data folder.</summary>
    string PersistentDataPath { get; }

    /// <summary>The device's local date and time, for the records that the back end keeps as dates.</summary>
    DateTime LocalNow { get; }

    /// <summary>Opens a web page in the machine's browser; <paramref name="onFailure"/> runs, on the program's thread, when none opens it.</summary>
    void OpenUrl(string url, Action onFailure);

    void KeepScreenOn();

    void Quit();
}

/// <summary>Opens screens by name; the switch happens between frames and ends the last screen's controllers.</summary>
public interface IScreens
{
    string? Current { get; }

    void Open(string name);
}

/// <summary>The background music output.</summary>
public interface IMusicOutput
{
    /// <summary>Applies a volume at once; values outside 0..1 are held to it.</summary>
    void SetVolume(float volume);

    void Pause();

    void Resume();
}
