using System.Runtime.InteropServices;

namespace Vorlenta.Desktop.Platform;

/// <summary>
/// The C allocator's share of the program's memory (glibc on Linux; elsewhere nothing to do).
/// </summary>
public static class NativeHeap
{
    private const int ArenaMax = -8;

    /// <summary>
    /// Two arenas instead of eight per core: the embedded server's many threads each took one of their own, mostly
    /// empty yet resident, while the C side of this program (the graphics driver, SQLite) allocates little.
    /// </summary>
    public static void LimitArenas() => Call(() => mallopt(ArenaMax, 2));

    /// <summary>Hands back the free pages the start-up left: glibc keeps them resident until it is asked.</summary>
    public static void Trim() => Call(() => malloc_trim(0));

    private static void Call(Func<int> call)
    {
        if (!OperatingSystem.IsLinux())
            return;
        try
        {
            call();
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not glibc (musl): nothing to ask.
        }
    }

    [DllImport("libc")]
    private static extern int mallopt(int option, int value);

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);
}
