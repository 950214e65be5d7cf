using System.Runtime.InteropServices;

namespace Vorlenta.Desktop.Platform;

/// <summary>
/// The C allocator's share of the program's memory (glibc on Linux; elsewhere nothing to do).
/// </summary>
public static class NativeHeap
{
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
}
