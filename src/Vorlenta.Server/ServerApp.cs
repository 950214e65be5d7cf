/*
 * Builds, prepares and starts the back-end web server. Build reads the checked settings, makes the
 * folders, registers the services and lays out the request pipeline, but touches no database and
 * opens no port. PrepareAsync then works on the built app's own services to bring the database up
 * to date, and StartAsync runs it before the host starts. BuildAndStartAsync drives the whole
 * sequence and, when a self-picked cluster port is taken, disposes the app and builds a fresh one.
 * One ServerOptions instance is completed in Build and shared by the services as a singleton.
 */
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Vorlenta.Protocol;
using Vorlenta.Server.Api;
using Vorlenta.Server.ComputerPlayers;
using Vorlenta.Server.Data;
using Vorlenta.Server.Rooms;
using Vorlenta.Server.Services;
using Vorlenta.Server.Settings;
using Vorlenta.Server.Telemetry;

namespace Vorlenta.Server;

/// <summary>Builds the back-end host; the program, the tests and the benchmark all start it the same way.</summary>
public static class ServerApp
{
    /// <param name="configure">Runs before the server's own services are added, so a caller can add settings or replace the clock.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The content root is the program's folder, so settings files are found there whatever the
        // working directory is. The data folder below resolves against the working directory
        // instead.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        configure?.Invoke(builder);

        var options = SettingsCheck.Read(builder.Configuration, ServerOptions.Section, new ServerOptionsRules());
        var dataFolder = Path.GetFullPath(options.DataFolder, Directory.GetCurrentDirectory());
        Directory.CreateDirectory(dataFolder);
        // The absolute path is written back because services get this same object: "data" started
        // from /srv becomes /srv/data, while an absolute setting stays as given.
        options.DataFolder = dataFolder;
        if (options.Content.Folders.Count == 0)
        {
            options.Content.Folders.Add(Path.Combine(AppContext.BaseDirectory, "content"));
            options.Content.Folders.Add(Path.Combine(dataFolder, "content"));
        }
        // Made even when the configured content folders leave it out.
        Directory.CreateDirectory(Path.Combine(dataFolder, "content"));

        var provider = options.Database.Provider.ToString();
        var connection = options.Database.ConnectionString;
        // The fallback is a SQLite string whatever the provider, so PostgreSQL depends on its
        // connection string being set.
        if (string.IsNullOrEmpty(connection))
            connection = $"Data Source={Path.Combine(dataFolder, "vorlenta.db")};Default Timeout=30";

        var services = builder.Services;
        // TryAdd keeps a clock that configure has already registered; a plain Add would override
        // it.
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton(options);
        services.AddSingleton(new GameDbFactory(provider, connection, options.Database.SqliteSynchronous.ToString().ToUpperInvariant()));
        services.AddSingleton(new KeyRing(options, dataFolder));
        services.AddSingleton<UnitOfWork>();
        services.AddSingleton<Sessions>();
        services.AddSingleton<LoginGuard>();
        services.AddSingleton<AdminKeyGuard>();
        services.AddSingleton<Accounts>();
        services.AddSingleton<Nicknames>();
        services.AddSingleton<MatchRecords>();
        services.AddSingleton<MatchRetention>();
        services.AddSingleton<CloudFunctions>();
        services.AddSingleton<Leaderboards>();
        services.AddSingleton<WeeklyReset>();
        services.AddSingleton<Seeder>();
        services.AddSingleton<Store>();
        services.AddSingleton<ContentService>();
        // One registration per folder, in list order: the container hands out an IEnumerable of
        // sources in the order they were added, so the folder order survives.
        foreach (var folder in options.Content.Folders)
            services.AddSingleton<IContentSource>(new FolderContentSource(folder));
        services.AddHostedService<WeeklyResetService>();
        services.AddSingleton<BailRelease>();
        services.AddHostedService<BailReleaseService>();
        services.AddHostedService<MatchSettlementService>();
        services.AddSingleton<DeckSheets>();
        // The factory hands the host the singleton registered above;
        // AddHostedService<DeckSheets>() would run a second instance beside the one other services
        // get.
        services.AddHostedService(sp => sp.GetRequiredService<DeckSheets>());

        services.ConfigureHttpJsonOptions(o =>
        {
            o.SerializerOptions.PropertyNamingPolicy = Wire.Json.PropertyNamingPolicy;
            o.SerializerOptions.PropertyNameCaseInsensitive = true;
        });
        // A request that cannot be bound throws instead of being answered by the framework, so it
        // reaches Endpoints.HandleAsync, the outermost middleware.
        services.Configure<RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);
        // Created once and captured by the lambda below, so the endpoints share one instance.
        var descriptors = DescriptorCap.OfThisProcess();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = options.Limits.MaxBodyBytes;
            k.ConfigureEndpointDefaults(endpoint => endpoint.Use(next => descriptors.Guard(next, endpoint.ApplicationServices)));
        });
        // Forms have their own limit in ASP.NET Core; it is kept equal to the body limit above.
        services.Configure<FormOptions>(o => o.MultipartBodyLengthLimit = options.Limits.MaxBodyBytes);
        services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(10));

        services.AddRateLimiter(o =>
        {
            // Each remote address has its own one-minute window, and requests without an address
            // share "unknown". With the default of 30, the 31st request in a window is refused at
            // once, since nothing queues.
            o.AddPolicy(Endpoints.LoginPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = options.Login.RequestsPerAddressPerMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
            o.OnRejected = async (ctx, ct) =>
            {
                // The full window length, so it is the longest wait needed; the window may reopen
                // sooner.
                ctx.HttpContext.Response.Headers.RetryAfter = "60";
                await Endpoints.WriteError(ctx.HttpContext, new ApiError(429, ErrorCodes.RateLimited, "Too many login requests from this address."));
            };
        });

        builder.AddServerTelemetry(options.Telemetry);
        var rooms = builder.AddRoomService();
        services.AddHealthRoutes(rooms);
        services.AddComputerPlayers(builder.Configuration);

        var app = builder.Build();
        // Added first so that it wraps routing, the rate limiter and the endpoints.
        app.Use(Endpoints.HandleAsync);
        app.UseRouting();
        // Must follow UseRouting: the login policy is attached to an endpoint, which is known only
        // once routing has chosen it.
        app.UseRateLimiter();
        Endpoints.Map(app);
        app.MapHealthRoutes();
        app.MapServerTelemetry(options.Telemetry);
        app.MapRoomService(rooms);
        return app;
    }

    /// <summary>Brings the schema up to date and seeds titles seen for the first time.</summary>
    public static async Task PrepareAsync(WebApplication app, CancellationToken ct = default)
    {
        var options = app.Services.GetRequiredService<ServerOptions>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vorlenta.Startup");
        var dbs = app.Services.GetRequiredService<GameDbFactory>();
        // The migration goes first, because the backfill and the seeding work on the migrated
        // tables.
        await dbs.MigrateAsync(ct);
        await app.Services.GetRequiredService<Nicknames>().BackfillAsync(ct);
        var seedFolder = options.SeedFolder ?? Path.Combine(AppContext.BaseDirectory, "Seed");
        var seeder = app.Services.GetRequiredService<Seeder>();
        foreach (var title in new[] { options.Titles.Current, options.Titles.Older })
            await seeder.SeedAsync(title, seedFolder, ct);
        log.LogInformation("Database {Provider} ready; data folder {DataFolder}; titles {Current} (current) and {Older} (older)",
            options.Database.Provider, options.DataFolder, options.Titles.Current, options.Titles.Older);
    }

    /// <summary>
    /// Prepares the database before the host starts, so that requests and hosted services meet the
    /// current schema.
    /// </summary>
    public static async Task StartAsync(WebApplication app, CancellationToken ct = default)
    {
        await PrepareAsync(app, ct);
        await app.StartAsync(ct);
    }

    /// <summary>
    /// Builds and starts the server; a start that finds a cluster port this process picked itself already taken is
    /// tried again with other ports. A configured port is used as given: it fails at once when taken.
    /// </summary>
    public static async Task<WebApplication> BuildAndStartAsync(string[] args, Action<WebApplicationBuilder>? configure = null, CancellationToken ct = default)
    {
        // Only return or throw ends the loop. Attempts 1 to 4 may retry; a fifth failure falls
        // through to the second catch, so at most five apps are built.
        for (var attempt = 1; ; attempt++)
        {
            var app = Build(args, configure);
            try
            {
                await StartAsync(app, ct);
                return app;
            }
            catch (Exception e) when (attempt < 5 && ClusterPorts.IsPortTaken(e) && WebAddressTaken(e) is null && PicksOwnClusterPorts(app))
            {
                // The logger comes from the app's container, so it is fetched before the app is
                // disposed.
                app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Vorlenta.Startup")
                    .LogWarning("A cluster port was taken at start; trying again with other ports");
                await app.DisposeAsync();
            }
            catch (Exception e) when (ClusterPorts.IsPortTaken(e))
            {
                // Read before disposal, since the container cannot be used afterwards.
                var rooms = app.Services.GetService<RoomServiceOptions>();
                await app.DisposeAsync();
                // An operator's mistake, not a crash: one line that says which port and where to change it.
                throw WebAddressTaken(e) is { } web
                    ? new InvalidSettingException($"{web.TrimEnd('.')}: another process listens there; choose another address with --urls or ASPNETCORE_URLS", e)
                    : new InvalidSettingException($"A cluster port is already in use (Vorlenta:Rooms:SiloPort {rooms?.SiloPort}, Vorlenta:Rooms:GatewayPort {rooms?.GatewayPort}): another process listens there; choose free ports", e);
            }
            catch
            {
                // A failed start must still release what the app holds; the bare throw keeps the
                // stack trace.
                await app.DisposeAsync();
                throw;
            }
        }
    }

    /// <summary>The web server's own message when it could not bind its address (it names the address), else null.</summary>
    private static string? WebAddressTaken(Exception error)
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            // Kestrel wraps the bind error in an IOException whose message names the address, so
            // the pair is matched and the outer message returned.
            if (e is IOException && e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
                return e.Message;
            // InnerException shows only an aggregate's first error, so the search branches into
            // all of them and ends here.
            if (e is AggregateException aggregate)
                return aggregate.InnerExceptions.Select(WebAddressTaken).FirstOrDefault(m => m is not null);
        }
        return null;
    }

    /// <summary>
    /// Both ports must be 0 to allow a retry: with one of them configured, other picks might not
    /// help and the start fails at once.
    /// </summary>
    private static bool PicksOwnClusterPorts(WebApplication app) =>
        app.Services.GetService<RoomServiceOptions>() is { SiloPort: 0, GatewayPort: 0 };
}
