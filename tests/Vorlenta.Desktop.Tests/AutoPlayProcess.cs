using System.Diagnostics;
using System.Threading.Channels;

namespace Vorlenta.Desktop.Tests;

/// <summary>
/// The program as an OS process of its own, playing itself (`--autoplay`) on the given folders and server; its
/// output is read line by line while it runs. Disposing it kills it, by the id it was started with, if it still runs.
/// </summary>
internal sealed class AutoPlayProcess : IDisposable
{
    private readonly Process _process;
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>();
    private readonly List<string> _seen = [];
    private readonly Task<string> _errors;

    private AutoPlayProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
                _lines.Writer.TryWrite(line);
            else
                _lines.Writer.TryComplete();
        };
        _process.BeginOutputReadLine();
        _errors = _process.StandardError.ReadToEndAsync();
    }

    /// <summary>Every line read so far.</summary>
    public IReadOnlyList<string> Lines => _seen;

    public static AutoPlayProcess Start(ProgramOptions options, int matches)
    {
        var server = options.Servers?.FirstOrDefault() ?? throw new ArgumentException("the program plays at a server of the test's own", nameof(options));
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] args = [Path.Combine(AppContext.BaseDirectory, "Vorlenta.dll"), "--autoplay", matches.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--server", server.ToString(), "--data", options.DataFolder, "--settings", options.SettingsFolder];
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        start.Environment["ALSOFT_DRIVERS"] = "null";
        return new AutoPlayProcess(Process.Start(start)!);
    }

    /// <summary>Reads on until a line matches; fails when the program ends or the time runs out first.</summary>
    public async Task<string> WaitForLine(Func<string, bool> match, string what, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            while (await _lines.Reader.WaitToReadAsync(cancel.Token))
            {
                while (_lines.Reader.TryRead(out var line))
                {
                    _seen.Add(line);
                    if (match(line))
                        return line;
                }
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"the program printed no line for {what} in {timeout}:\n{string.Join("\n", _seen.TakeLast(10))}");
        }
        throw new InvalidOperationException($"the program ended (exit code {await ExitCode()}) before {what}:\n{string.Join("\n", _seen.TakeLast(10))}\n{await _errors}");
    }

    /// <summary>Kills the program as a crash would stop it: no leave, its connections just drop. Then takes in what it printed before.</summary>
    public async Task Kill()
    {
        _process.Kill(entireProcessTree: true);
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await _process.WaitForExitAsync(cancel.Token);
        // The output ends once the pipe is drained.
        await foreach (var line in _lines.Reader.ReadAllAsync(cancel.Token))
            _seen.Add(line);
    }

    private async Task<int> ExitCode()
    {
        await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        return _process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
