using System.Runtime.InteropServices;

namespace Vorlenta.Desktop.Platform;

/// <summary>
/// The C allocator's share of the program's memory (glibc on Linux; elsewhere nothing to do).
/// </summary>
public static class NativeHeap
{
    // mallopt's parameter for the most arenas the allocator makes.
    private const int ArenaMax = -8;

    /// <summary>
    /// Two arenas for the whole process. glibc gives each new thread that allocates an arena of its own, up to
    /// eight per core, and each keeps the pages it freed; this program's threads (the back end's, the software
    /// renderer's) allocate little each and seldom at once. Call first thing, before those threads start.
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
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);
}
