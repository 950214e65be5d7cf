/*
 * Checks how the server treats its settings before it runs. Wrong values go through
 * ServerApp.BuildAndStartAsync and must raise InvalidSettingException with an exact message,
 * accepted values go through ServerApp.Build alone, and one test launches the built program to see
 * its exit code and printed output. Settings lays a case's values over a base that makes a quiet
 * server on a free port. The base and the launched program share the _data folder path, which
 * Dispose removes after the case.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Vorlenta.Server.Settings;

namespace Vorlenta.Server.Tests;

/// <summary>A wrong setting stops the server before it starts, with one line naming the setting.</summary>
public sealed class SettingsCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives each case a
    /// folder of its own and cases cannot see one another's data. The path is only computed here;
    /// nothing in this class creates the folder.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vorlenta-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Rows are key, value and the full expected message. The setting named in the message need not
    /// be the one the row changes: Provider set to Postgres is refused for its missing
    /// ConnectionString, and Current set to VRLT1 is refused because it then equals Older, which
    /// the row leaves alone.
    /// </summary>
    public static TheoryData<string, string, string> WrongSettings => new()
    {
        { "Vorlenta:Database:Provider", "Mysql", "Setting Vorlenta:Database:Provider must be one of Sqlite, Postgres, PostgreSQL, not 'Mysql'." },
        { "Vorlenta:Database:Provider", "Postgres", "Setting Vorlenta:Database:ConnectionString is required for the Postgres provider." },
        { "Vorlenta:Database:SqliteSynchronous", "OFF", "Setting Vorlenta:Database:SqliteSynchronous must be one of Full, Normal, Extra, not 'OFF'." },
        { "Vorlenta:Rooms:Clustering", "Postgre", "Setting Vorlenta:Rooms:Clustering must be one of Localhost, Postgres, PostgreSQL, not 'Postgre'." },
        // A number the kind does not name is no kind either.
        { "Vorlenta:Rooms:Clustering", "7", "Setting Vorlenta:Rooms:Clustering must be one of Localhost, Postgres, PostgreSQL, not 7." },
        { "Vorlenta:Rooms:Clustering", "PostgreSQL", "Setting Vorlenta:Rooms:ClusteringConnectionString is required for Postgres clustering." },
        { "Vorlenta:Rooms:SiloPort", "70000", "Setting Vorlenta:Rooms:SiloPort must be from 0 to 65535, not 70000." },
        { "Vorlenta:Rooms:SiloPort", "abc", "Setting Vorlenta:Rooms:SiloPort must be a whole number, not 'abc'." },
        { "Vorlenta:Rooms:TableClockSpeed", "0", "Setting Vorlenta:Rooms:TableClockSpeed must be above 0 and at most 1000, not 0." },
        { "Vorlenta:Rooms:EventsPerSecond", "0", "Setting Vorlenta:Rooms:EventsPerSecond must be from 1 to 1000000, not 0." },
        { "Vorlenta:Rooms:MaxConnectionsPerAccount", "0", "Setting Vorlenta:Rooms:MaxConnectionsPerAccount must be from 1 to 10000, not 0." },
        { "Vorlenta:Rooms:PastConnectionBound", "Kick", "Setting Vorlenta:Rooms:PastConnectionBound must be one of CloseOldest, Refuse, not 'Kick'." },
        { "Vorlenta:Rooms:StoreRooms", "maybe", "Setting Vorlenta:Rooms:StoreRooms must be true or false, not 'maybe'." },
        { "Vorlenta:Rooms:ClusterId", "my cluster", "Setting Vorlenta:Rooms:ClusterId must be 1-64 letters, digits, '_', '.' or '-'." },
        { "Vorlenta:Login:LockoutMinutes", "-1", "Setting Vorlenta:Login:LockoutMinutes must be from 1 to 1440, not -1." },
        { "Vorlenta:Titles:Current", "VRLT1", "Setting Vorlenta:Titles:Older must differ from Vorlenta:Titles:Current." },
        { "Vorlenta:Titles:Current", "a/b", "Setting Vorlenta:Titles:Current must be 1-32 letters, digits, '_' or '-'." },
        // A secret's value stays out of the line: the lines are compared whole.
        { "Vorlenta:Keys:SessionSigning", "short-secret", "Setting Vorlenta:Keys:SessionSigning must be at least 32 characters, or empty to have one generated." },
        { "Vorlenta:Admin:ApiKey", "letmein", "Setting Vorlenta:Admin:ApiKey must be at least 12 characters, or empty to turn the operator routes off." },
        { "Vorlenta:Content:PublicBaseUrl", "cdn.example", "Setting Vorlenta:Content:PublicBaseUrl must be an absolute http or https address, or empty." },
        { "Vorlenta:Telemetry:OtlpEndpoint", "collector:4317", "Setting Vorlenta:Telemetry:OtlpEndpoint must be an absolute http or https address, or empty." },
        { "Vorlenta:Telemetry:OtlpProtocol", "Thrift", "Setting Vorlenta:Telemetry:OtlpProtocol must be one of Grpc, HttpProtobuf, not 'Thrift'." },
        { "Vorlenta:Telemetry:PrometheusPath", "metrics", "Setting Vorlenta:Telemetry:PrometheusPath must be a path such as /metrics, or empty." },
        { "Vorlenta:Bots:MaxSeated", "0", "Setting Vorlenta:Bots:MaxSeated must be from 1 to 100000, not 0." },
        { "Vorlenta:Bots:PauseSeconds", "-1", "Setting Vorlenta:Bots:PauseSeconds must be from 0 to 60, not -1." },
        { "Vorlenta:Bots:SearchWorkers", "-1", "Setting Vorlenta:Bots:SearchWorkers must be from 0 to 1024, not -1." },
        { "Vorlenta:Bots:Enabled", "yes", "Setting Vorlenta:Bots:Enabled must be true or false, not 'yes'." },
    };

    [Theory]
    [MemberData(nameof(WrongSettings))]
    public async Task A_wrong_setting_stops_the_start_with_one_line_naming_it(string key, string value, string line)
    {
        // ThrowsAsync wants exactly this exception type, so a failure of another kind, such as a
        // database or socket error, fails the test instead of passing for a refusal.
        var refused = await Assert.ThrowsAsync<InvalidSettingException>(() => ServerApp.BuildAndStartAsync([], b =>
            b.Configuration.AddInMemoryCollection(Settings((key, value)))));
        Assert.Equal(line, refused.Message);
    }

    /// <summary>
    /// Rows hold two settings because a kind such as postgresql is valid only together with its
    /// connection string. The casing differs on purpose from the names listed in the error
    /// messages, and the last row gives both secrets as empty.
    /// </summary>
    [Theory]
    [InlineData("Vorlenta:Database:Provider", "postgresql", "Vorlenta:Database:ConnectionString", "Host=127.0.0.1;Database=x")]
    [InlineData("Vorlenta:Rooms:Clustering", "postgres", "Vorlenta:Rooms:ClusteringConnectionString", "Host=127.0.0.1;Database=x")]
    [InlineData("Vorlenta:Database:SqliteSynchronous", "normal", "Vorlenta:Rooms:StoreSqliteSynchronous", "EXTRA")]
    [InlineData("Vorlenta:Keys:SessionSigning", "", "Vorlenta:Admin:ApiKey", "")]
    public async Task Kinds_in_any_case_and_secrets_left_empty_are_taken(string key, string value, string otherKey, string otherValue)
    {
        // The test stops at Build and does not call StartAsync, so it covers the checks made while
        // building and does not need the app to serve anything.
        await using var app = ServerApp.Build([], b => b.Configuration.AddInMemoryCollection(Settings((key, value), (otherKey, otherValue))));
        // The real check is that Build did not throw; this line just states the outcome.
        Assert.NotNull(app);
    }

    /// <summary>
    /// Runs the program as a separate process, because the exit code and the two output streams
    /// cannot be seen from a call inside the test process.
    /// </summary>
    [Fact]
    public async Task The_server_program_prints_the_line_alone_and_exits_without_starting()
    {
        // The server's dll is expected beside the test assembly, in the test's own output folder.
        var program = Path.Combine(AppContext.BaseDirectory, "Vorlenta.Server.dll");
        // The arguments set the same configuration keys as the other tests do in memory. 99999
        // lies above the port limit of 65535, so the start must be refused.
        using var process = Process.Start(new ProcessStartInfo("dotnet", [program, "--Vorlenta:DataFolder=" + _data, "--Vorlenta:Rooms:SiloPort=99999"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            WorkingDirectory = AppContext.BaseDirectory,
        })!;
        // The finally block has to cover the assertions too, as a failed one would otherwise leave
        // the child process running.
        try
        {
            // Both streams are read from before the wait: a child that fills a redirected pipe
            // nobody reads blocks on its write, and the wait below would then time out.
            var errors = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not stop");
            Assert.Equal(2, process.ExitCode);
            // TrimEnd drops the closing line break but keeps anything printed before the message,
            // so an extra log line or stack trace fails the comparison.
            Assert.Equal("Setting Vorlenta:Rooms:SiloPort must be from 0 to 65535, not 99999.", (await errors).TrimEnd());
            Assert.Equal("", (await output).Trim());
        }
        finally
        {
            // Reached with a live process when the wait timed out; the whole tree is killed so
            // that no child of it outlives the test.
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// {0} in the expected line stands for the port, which is known only once the test has taken
    /// one.
    /// </summary>
    [Theory]
    [InlineData("Urls", "Failed to bind to address http://127.0.0.1:{0}: address already in use: another process listens there; choose another address with --urls or ASPNETCORE_URLS")]
    [InlineData("Vorlenta:Rooms:SiloPort", "A cluster port is already in use (Vorlenta:Rooms:SiloPort {0}, Vorlenta:Rooms:GatewayPort 0): another process listens there; choose free ports")]
    public async Task A_port_another_process_holds_stops_the_start_with_one_line_naming_it(string key, string line)
    {
        // Port 0 lets the system pick a free port. The listener stays open until the test ends, so
        // the port is still taken when the server tries it.
        using var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Must come before LocalEndpoint is read: the real port number exists only after the
        // listener is bound.
        holder.Start();
        var port = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
        var value = key == "Urls" ? $"http://127.0.0.1:{port}" : port.ToString();

        var refused = await Assert.ThrowsAsync<InvalidSettingException>(() => ServerApp.BuildAndStartAsync([], b =>
            b.Configuration.AddInMemoryCollection(Settings((key, value)))));
        Assert.Equal(string.Format(line, port), refused.Message);
    }

    /// <summary>
    /// Port 0 in the base Urls lets cases run side by side without clashing over an address.
    /// </summary>
    private Dictionary<string, string?> Settings(params (string Key, string Value)[] settings)
    {
        var all = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Vorlenta:DataFolder"] = _data,
            ["Vorlenta:Content:DrawDeckDesigns"] = "false",
        };
        // Assigning through the indexer lets a case replace a base entry, as the port test does
        // with Urls; Add would throw on the duplicate key.
        foreach (var (key, value) in settings)
            all[key] = value;
        return all;
    }

    /// <summary>
    /// xUnit calls this after each case, passed or failed. A case refused before the server made
    /// its folder has nothing to delete, hence the one exception swallowed; other errors, such as a
    /// file still held open, surface.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
