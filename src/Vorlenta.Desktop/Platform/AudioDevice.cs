namespace Vorlenta.Desktop.Platform;

/// <summary>
/// Whether the machine has anything to play sound on, asked before the audio library is first touched: on a machine
/// without, the library tries every sound system in turn and each one fills the console with its errors.
/// </summary>
public static class AudioDevice
{
    public static bool Present() => Present(Environment.GetEnvironmentVariable, path => File.Exists(path) || Directory.Exists(path),
        folder => Directory.Exists(folder) ? Directory.EnumerateFileSystemEntries(folder) : []);

    /// <param name="variable">The process's environment.</param>
    /// <param name="exists">Whether a file, socket or folder is there.</param>
    /// <param name="entries">What a folder holds.</param>
    internal static bool Present(Func<string, string?> variable, Func<string, bool> exists, Func<string, IEnumerable<string>> entries)
    {
        // Elsewhere the system always has an output, if only a silent one.
        if (!OperatingSystem.IsLinux())
            return true;
        // An output chosen for the audio library (its silent or file driver, say), or a sound server named by address.
        if (variable("ALSOFT_DRIVERS") is { Length: > 0 } || variable("PULSE_SERVER") is { Length: > 0 })
            return true;
        if (variable("XDG_RUNTIME_DIR") is { Length: > 0 } runtime
            && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return exists("/dev/dsp") || entries("/dev/snd").Any(e => Path.GetFileName(e).StartsWith("pcm", StringComparison.Ordinal));
    }
}
