/*
 * Runs the real server as a child process under a low descriptor limit, because such a limit
 * applies to a whole process and would hit the test runner too. The test reads the port from the
 * server's output, opens more connections than fit, and waits for the log line about the cap. It
 * then closes them and asks for the health page to see that the same process still serves. Output
 * arrives on other threads, so Line and Said share one lock on the buffer.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Vorlenta.Server.Tests;

/// <summary>
/// A server at its cap of open descriptors refuses the connections past it and says so, naming the cap, instead of
/// dying with the runtime's "Out of memory" when it can open nothing more.
/// Alone: it opens hundreds of connections at once, which the other tests' servers starting beside it need not share.
/// </summary>
[Collection(nameof(DescriptorCapTests))]
public sealed partial class DescriptorCapTests : IDisposable
{
    private const int Cap = 900;
    /// <summary>
    /// A fresh folder per test instance keeps the server's data apart from other runs; Dispose
    /// removes it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vorlenta-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Connections_past_the_cap_are_refused_with_a_line_naming_it_and_the_server_lives_on()
    {
        var output = new StringBuilder();
        // The result is set from the output callback; asynchronous continuations keep the test's
        // next steps from running there and holding up the reading of output.
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // A shell is needed because ulimit is a shell builtin, and the limit it sets carries over
        // to the program that exec starts. The argument after the -c script becomes $0, so the
        // path of the DLL needs no quoting of its own.
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // exec: the process id is the server's own.
        foreach (var arg in new[] { "-c", $"ulimit -n {Cap} && exec dotnet \"$0\"", Path.Combine(AppContext.BaseDirectory, "Vorlenta.Server.dll") })
            start.ArgumentList.Add(arg);
        // Port 0 lets the system choose a free port, which the server then prints.
        start.Environment["Urls"] = "http://127.0.0.1:0";
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        // The rest logs from Warning up, but the "Now listening on" line is logged at Information
        // by this category and the test cannot go on without it.
        start.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        start.Environment["Vorlenta__DataFolder"] = _data;
        start.Environment["Vorlenta__WeeklyReset__Enabled"] = "false";
        start.Environment["Vorlenta__Content__DrawDeckDesigns"] = "false";
        using var server = new Process { StartInfo = start };
        void Line(string? line)
        {
            // A null line marks the end of the stream.
            if (line is null)
                return;
            lock (output)
                output.AppendLine(line);
            if (Listening().Match(line) is { Success: true } m)
                listening.TrySetResult(int.Parse(m.Groups[1].Value));
        }
        server.OutputDataReceived += (_, e) => Line(e.Data);
        server.ErrorDataReceived += (_, e) => Line(e.Data);
        server.Start();
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var sockets = new List<Socket>();
        try
        {
            var port = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // More connections than the cap leaves room for, each one descriptor in the server.
            for (var i = 0; i < Cap; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before connecting, so the finally block closes it even if the connect
                // fails.
                sockets.Add(socket);
                try
                {
                    // Connecting succeeds even past the cap, because the system completes the
                    // handshake before the server accepts. The refusal therefore shows in the
                    // server's log and not here.
                    await socket.ConnectAsync("127.0.0.1", port);
                }
                catch (SocketException e)
                {
                    Assert.Fail($"connection {i} failed ({e.SocketErrorCode}); the server {(server.HasExited ? $"exited with {server.ExitCode}" : "runs")}:\n{Said(output)}");
                }
            }
            var said = await Eventually(() => Said(output).Contains("descriptor cap reached"));
            Assert.True(said, "no line about the cap:\n" + Said(output));
            Assert.Contains($"of {Cap} descriptors open (ulimit -n {Cap}", Said(output));
            Assert.Contains("refused the connection from 127.0.0.1:", Said(output));

            // Closing the client ends lets the server free its descriptors, without which the
            // health request could be refused as well.
            foreach (var socket in sockets)
                socket.Dispose();
            sockets.Clear();
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            // Repeated, since the server may need a moment to notice the closed connections.
            var health = await Eventually(async () =>
            {
                try
                {
                    return (await http.GetAsync("/health")).IsSuccessStatusCode;
                }
                catch (HttpRequestException)
                {
                    return false;
                }
            });
            Assert.True(health && !server.HasExited, "the server did not live on:\n" + Said(output));
            Assert.DoesNotContain("Out of memory", Said(output));
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
            if (!server.HasExited)
                server.Kill();
            // Waiting for the exit matters after Kill, which returns at once: Dispose deletes the
            // data folder next, and the server must have let go of it.
            await server.WaitForExitAsync();
        }
    }

    private static string Said(StringBuilder output)
    {
        lock (output)
            return output.ToString();
    }

    private static Task<bool> Eventually(Func<bool> condition) => Eventually(() => Task.FromResult(condition()));

    private static async Task<bool> Eventually(Func<Task<bool>> condition)
    {
        // Up to 300 tries with 100 ms between them, so about 30 seconds plus the time the
        // condition itself takes.
        for (var i = 0; i < 300; i++)
        {
            if (await condition())
                return true;
            await Task.Delay(100);
        }
        return false;
    }

    [GeneratedRegex(@"Now listening on: http://127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    public void Dispose()
    {
        try
        {
            // The folder is missing if the server stopped before creating it, and that must not
            // fail the test.
            Directory.Delete(_data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>
/// The name has to match the one in the Collection attribute on the test class; that link is what
/// keeps the class from running in parallel with others.
/// </summary>
[CollectionDefinition(nameof(DescriptorCapTests), DisableParallelization = true)]
public sealed class DescriptorCapCollection;

