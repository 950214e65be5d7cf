using System.Runtime.InteropServices;

namespace Vorlenta.Desktop.Platform;

/// <summary>
/// Hands the C allocator's free pages back to the system. glibc keeps what the start-up freed (the graphics
/// driver's and SQLite's first work, the server's threads' arenas) resident until it is asked.
/// </summary>
public static class NativeHeap
{
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl): nothing to ask.
        }
    }

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
