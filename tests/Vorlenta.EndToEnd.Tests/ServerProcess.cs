/*
 * Wraps a server child process: starts it, learns its address from its printed output, and ends it
 * abruptly or by signal. StartAsync is the way in: it starts the process, begins reading both
 * output streams and waits on _listening. Line receives each printed line, stores it and completes
 * that wait when the listening message appears, while an early exit fails it instead. Tests then
 * use Address and Output, and DisposeAsync kills whatever still runs.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Vorlenta.EndToEnd.Tests;

/// <summary>
/// The server as a separate operating-system process, started from this build's own output and stopped or killed
/// by its process id only.
/// </summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Also serves as the lock for its own access, since the output handlers write on other threads
    /// while tests read.
    /// </summary>
    private readonly StringBuilder _output = new();
    /// <summary>
    /// Continuations run asynchronously so that the code waiting in StartAsync does not resume
    /// inside the output handler and hold up the reading.
    /// </summary>
    private readonly TaskCompletionSource<Uri> _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(string name, IReadOnlyDictionary<string, string> settings, int port)
    {
        Name = name;
        // Redirecting the streams and setting environment variables both require UseShellExecute
        // to be false.
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Vorlenta.Server.dll"));
        start.Environment["Urls"] = $"http://127.0.0.1:{port}";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        // The listening message is logged at this level. With the Warning default it would not be
        // printed, and StartAsync would time out.
        start.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        start.Environment["Logging__LogLevel__Vorlenta.Server.Rooms"] = "Information";
        start.Environment["Vorlenta__WeeklyReset__Enabled"] = "false";
        start.Environment["Vorlenta__Login__RequestsPerAddressPerMinute"] = "100000";
        start.Environment["Vorlenta__Content__DrawDeckDesigns"] = "false";
        // Applied last, so a caller's value replaces any default set above under the same key.
        foreach (var (key, value) in settings)
            start.Environment[key] = value;
        // Without EnableRaisingEvents the Exited handler would not run, and an early crash would
        // show up as a 60-second timeout.
        _process = new Process { StartInfo = start, EnableRaisingEvents = true };
        _process.OutputDataReceived += (_, e) => Line(e.Data);
        _process.ErrorDataReceived += (_, e) => Line(e.Data);
        // TrySetException does nothing once the address is known, so later kills and stops pass
        // through here without effect.
        _process.Exited += (_, _) => _listening.TrySetException(new InvalidOperationException($"{Name} exited at start:\n{Output}"));
    }

    public string Name { get; }

    public int Id => _process.Id;

    public Uri Address { get; private set; } = null!;

    public bool HasExited => _process.HasExited;

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <param name="port">0 lets the server pick; a restart passes the port it had, so its clients find it again.</param>
    public static async Task<ServerProcess> StartAsync(string name, IReadOnlyDictionary<string, string> settings, int port = 0)
    {
        var server = new ServerProcess(name, settings, port);
        server._process.Start();
        // Both streams must be read all the time, or the server would block on writing once a
        // pipe's buffer is full.
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        try
        {
            // Ends in one of three ways: the address, the exception from an early exit, or a
            // timeout. In the last two the process is disposed before the exception goes on, as
            // the caller gets no object to dispose.
            server.Address = await server._listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    /// <summary>kill -9: the process ends at once, storing nothing and telling nobody.</summary>
    /// <summary>The end of what the server printed, enough to see why a test failed.</summary>
    public string OutputTail => Output.Length > 8000 ? Output[^8000..] : Output;

    /// <summary>
    /// The task completes when the process is really gone, so a restart on the same port and data
    /// can follow it.
    /// </summary>
    public Task KillAsync()
    {
        _process.Kill();
        return _process.WaitForExitAsync();
    }

    /// <summary>SIGTERM, as an operator's stop: the process drains, then exits by itself.</summary>
    public async Task<TimeSpan> TerminateAsync(TimeSpan bound)
    {
        var started = Stopwatch.StartNew();
        // The C function returns 0 on success. A timeout in the wait below throws but leaves the
        // process running, for DisposeAsync to kill.
        if (SendSignal(_process.Id, SigTerm) != 0)
            throw new InvalidOperationException($"could not signal {Name} ({_process.Id})");
        await _process.WaitForExitAsync().WaitAsync(bound);
        return started.Elapsed;
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    /// <summary>
    /// A null line marks the end of a stream. The handlers of the two streams may run at the same
    /// time, hence the lock.
    /// </summary>
    private void Line(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
        // The first match wins and later ones are ignored. Trimming and adding the slash gives
        // exactly one at the end, so relative paths resolve against the root.
        if (ListeningLine().Match(line) is { Success: true } match)
            _listening.TrySetResult(new Uri(match.Groups[1].Value.TrimEnd('/') + "/"));
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();

    private const int SigTerm = 15;

    /// <summary>
    /// Process.Kill cannot ask for an orderly stop, so the signal goes through the C library, which
    /// ties TerminateAsync to Unix-like systems.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
