using System.Net;
using System.Net.Http.Json;
using Vorlenta.Protocol;

namespace Vorlenta.Server.Tests;

/// <summary>
/// The API suite, run once against SQLite and once against PostgreSQL (skipped when the test command found
/// no PostgreSQL). Everything goes over HTTP to the real host.
/// </summary>
public abstract partial class ApiTests<TFixture>(TFixture fixture) : IClassFixture<TFixture> where TFixture : ServerFixture
{
    protected TestServer S
    {
        get
        {
            Skip.IfNot(fixture.Available, TestDatabase.SkipMessage);
            return fixture.Server!;
        }
    }

    /// <summary>A server of the test's own, for tests that move the clock or change limits.</summary>
    protected Task<TestServer> OwnServer(Dictionary<string, string?>? settings = null, TestDatabase? db = null, ManualClock? clock = null)
    {
        Skip.IfNot(fixture.Available, TestDatabase.SkipMessage);
        return TestServer.StartAsync(fixture.Kind, settings, db, clock);
    }

    protected Task<TestDatabase> OwnDatabase()
    {
        Skip.IfNot(fixture.Available, TestDatabase.SkipMessage);
        return TestDatabase.CreateAsync(fixture.Kind);
    }

    [SkippableFact]
    public async Task Health_answers_ok()
    {
        var response = await S.Http.GetAsync("health");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }
}

public sealed class SqliteApiTests(SqliteFixture f) : ApiTests<SqliteFixture>(f);

public sealed class PostgresApiTests(PostgresFixture f) : ApiTests<PostgresFixture>(f);
