namespace Vorlenta.Bots.Search;

/// <summary>
/// Searching is the work that can wait: its workers run a little below the process's other threads, so that the
/// threads that take the decisions, and the server's own, get the cores when they need them.
/// </summary>
internal static class WorkerPriority
{
    private const int Steps = 5;

    public static void Lower()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // On Linux each thread has a nice value of its own.
        var thread = gettid();
        setpriority(0, thread, Math.Min(19, getpriority(0, thread) + Steps));
    }

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int getpriority(int which, int who);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int setpriority(int which, int who, int priority);
}
