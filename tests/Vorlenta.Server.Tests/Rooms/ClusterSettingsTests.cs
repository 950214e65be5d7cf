using System.Net;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Orleans.Configuration;

namespace Vorlenta.Server.Tests.Rooms;

/// <summary>The cluster settings a process starts with: where it is reached, where it listens, and what stops the start.</summary>
public sealed class ClusterSettingsTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "vorlenta-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        // A misspelt kind would otherwise leave the process serving alone while its operator believes it joined.
        { "Clustering", "PostgresSQL", "Vorlenta:Rooms:Clustering" },
        { "Clustering", "", "Vorlenta:Rooms:Clustering" },
        { "ClusteringConnectionString", "", "Vorlenta:Rooms:ClusteringConnectionString" },
        { "AdvertisedAddress", "no-such-host.invalid", "Vorlenta:Rooms:AdvertisedAddress" },
        { "AdvertisedAddress", "0.0.0.0", "Vorlenta:Rooms:AdvertisedAddress" },
        { "ListenAddress", "everywhere", "Vorlenta:Rooms:ListenAddress" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_wrong_cluster_setting_stops_the_start_with_one_line_naming_it(string setting, string value, string named)
    {
        var error = Assert.Throws<Vorlenta.Server.Settings.InvalidSettingException>(() => Build(new() { ["Vorlenta:Rooms:" + setting] = value }));
        Assert.Contains(named, error.Message);
        Assert.DoesNotContain('\n', error.Message);
    }

    public static TheoryData<string?, string?, string, string> Addresses => new()
    {
        // Every process on one machine, as before.
        { null, null, "127.0.0.1", "127.0.0.1" },
        { "10.1.2.3", null, "10.1.2.3", "10.1.2.3" },
        // Behind a NAT the advertised address is not a local one: the ports listen on every address.
        { "localhost", "0.0.0.0", "127.0.0.1", "0.0.0.0" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task The_silo_advertises_and_listens_where_the_settings_say(string? advertised, string? listen, string expectedAdvertised, string expectedListen)
    {
        var app = Build(new() { ["Vorlenta:Rooms:AdvertisedAddress"] = advertised, ["Vorlenta:Rooms:ListenAddress"] = listen });
        await using (app)
        {
            var endpoints = app.Services.GetRequiredService<IOptions<EndpointOptions>>().Value;
            Assert.Equal(IPAddress.Parse(expectedAdvertised), endpoints.AdvertisedIPAddress);
            Assert.Equal(new IPEndPoint(IPAddress.Parse(expectedListen), 41111), endpoints.SiloListeningEndpoint);
            Assert.Equal(new IPEndPoint(IPAddress.Parse(expectedListen), 41112), endpoints.GatewayListeningEndpoint);
        }
    }

    /// <summary>Builds, without starting, a process that joins a PostgreSQL cluster, with <paramref name="settings"/> over that.</summary>
    private Microsoft.AspNetCore.Builder.WebApplication Build(Dictionary<string, string?> settings)
    {
        var all = new Dictionary<string, string?>
        {
            ["Vorlenta:DataFolder"] = _data,
            ["Vorlenta:Content:DrawDeckDesigns"] = "false",
            ["Vorlenta:Rooms:Clustering"] = "Postgres",
            ["Vorlenta:Rooms:ClusteringConnectionString"] = "Host=unused.invalid",
            ["Vorlenta:Rooms:SiloPort"] = "41111",
            ["Vorlenta:Rooms:GatewayPort"] = "41112",
        };
        foreach (var (key, value) in settings)
            all[key] = value;
        return ServerApp.Build([], builder => builder.Configuration.AddInMemoryCollection(all));
    }
}
