using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.OpenApi;
using Wheelwright.Cloud.Server.Api;
using Wheelwright.Cloud.Server.Core;
using Wheelwright.Cloud.Server.Core.Leaderboards;
using Wheelwright.Cloud.Server.Hosting;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server;

/// <summary>Starts the backend server: standalone (<c>wheelwright server</c>), embedded in the game, or in tests.</summary>
public static class CloudServerHost
{
    /// <summary>Migrate the database, seed it, and start listening. Throws when the settings or the database are unusable.</summary>
    public static async Task<CloudServerHandle> StartAsync(CloudServerSettings settings, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Validate();
        if (settings.VerifyRuns == true && settings.RunVerifier is null)
        {
            throw new ArgumentException("verifying runs needs a run verifier");
        }

        var store = OpenStore(settings.Database);
        try
        {
            await store.MigrateAsync(ct);
            var logging = settings.Logging ?? (ILoggerProvider)Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance;
            if (settings.SeedFile is { } seed)
            {
                await new TitleDataCore(store, settings.Time).SeedAsync(seed, ct);
                await new SeedCore(store, store, settings.Time, logging.CreateLogger("Wheelwright.Cloud.Server.Seed")).SeedAsync(seed, ct);
            }

            var tokenKey = Convert.FromBase64String(await store.GetOrCreateSecretAsync(QueryTokens.SecretName, Convert.ToBase64String(QueryTokens.NewKey()), ct));
            var app = Build(settings, store, new QueryTokens(tokenKey));
            try
            {
                await app.StartAsync(ct);
            }
            catch
            {
                await app.DisposeAsync();
                throw;
            }

            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var baseUrl = new Uri(address.EndsWith('/') ? address : address + "/");
            app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Wheelwright.Cloud.Server")
                .LogInformation("Listening on {Url} with {Database}; administrative operations {Admin}", baseUrl, store.Kind, settings.AdminKey is null ? "off" : "on");
            return new CloudServerHandle(app, store, baseUrl);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// The game's own backend: 127.0.0.1 on a free port, one SQLite file, no administrative key, no request log.
    /// Read the address from <see cref="CloudServerHandle.BaseUrl"/>.
    /// </summary>
    /// <param name="runVerifier">Verifies recorded runs; without one, scores are stored as sent.</param>
    public static Task<CloudServerHandle> StartEmbeddedAsync(string databasePath, string? seedFile = null, ILoggerProvider? logging = null, CancellationToken ct = default, IRunVerifier? runVerifier = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(databasePath);
        return StartAsync(
            new CloudServerSettings
            {
                Database = "sqlite:" + databasePath,
                Urls = "http://127.0.0.1:0",
                SeedFile = seedFile,
                RequestLog = false,
                Logging = logging,
                MinimumLogLevel = LogLevel.Warning,
                VerifyRuns = runVerifier is not null,
                RunVerifier = runVerifier,
            },
            ct);
    }

    internal static SqlCloudStore OpenStore(string database)
    {
        if (database.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase) && database.Length > "sqlite:".Length)
        {
            return new SqliteCloudStore(database["sqlite:".Length..]);
        }

        if (database.StartsWith("postgres:", StringComparison.OrdinalIgnoreCase) && database.Length > "postgres:".Length)
        {
            return new PostgresCloudStore(database["postgres:".Length..]);
        }

        throw new ArgumentException("the database must be \"sqlite:PATH\" or \"postgres:CONNECTION STRING\"");
    }

    private static WebApplication Build(CloudServerSettings settings, SqlCloudStore store, QueryTokens tokens)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(CloudServerHost).Assembly.GetName().Name });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;

            // A backstop; each operation enforces its own, smaller limit with a clear message.
            kestrel.Limits.MaxRequestBodySize = settings.MaxRequestBytes * 4L;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.WebHost.UseUrls(settings.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(settings.MinimumLogLevel);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        if (settings.Logging is { } provider)
        {
            builder.Logging.AddProvider(provider);
        }
        else
        {
            builder.Logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.UseUtcTimestamp = true;
                console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            });
        }

        var services = builder.Services;
        services.AddRouting();
        services.AddSingleton<ICloudStore>(store);
        services.AddSingleton<IAccountStore>(store);
        services.AddSingleton<ICatalogStore>(store);
        services.AddSingleton<IInventoryStore>(store);
        services.AddSingleton<IStatisticsStore>(store);
        services.AddSingleton(settings.Time);
        services.AddSingleton(new ServerOptions(settings.SessionLifetime, settings.AdminKey, settings.TitleId, settings.PasswordHashIterations, settings.MaxRequestBytes));
        services.AddSingleton(new PasswordHasher(settings.PasswordHashIterations));
        services.AddSingleton(new PlayerLimits(settings.DailyCoinCreditLimit, settings.MaxGalleryModelsPerPlayer));
        services.AddSingleton(new RateLimits(settings.AddressRequestsPerMinute, settings.PlayerRequestsPerMinute));
        services.AddSingleton<SessionCache>();
        services.AddSingleton<AccountCore>();
        services.AddSingleton<TitleDataCore>();
        services.AddSingleton<AnalyticsCore>();
        services.AddSingleton<AdminCore>();
        services.AddSingleton(tokens);
        services.AddSingleton<PlayerEntities>();
        services.AddSingleton<CatalogCore>();
        services.AddSingleton<InventoryCore>();
        services.AddSingleton<LeaderboardMemory>();
        services.AddSingleton(settings.VerifyRuns == true
            ? new RunVerification(settings.RunVerifier, new RunVerificationQueue(settings.VerificationWorkers, settings.VerificationQueueLength))
            : new RunVerification(null, null));
        services.AddSingleton<RunsCore>();
        services.AddSingleton<DisplayNameCache>();
        services.AddSingleton<StatisticsCore>();
        services.AddHostedService<Maintenance>();
        services.AddHostedService(sp => new LeaderboardFollowing(sp.GetRequiredService<LeaderboardMemory>(), settings.LeaderboardFollowInterval));
        services.AddHostedService<StatisticResets>();
        services.AddOpenApi("v1", openApi => openApi.AddDocumentTransformer((document, _, _) =>
        {
            document.Info = new OpenApiInfo
            {
                Title = "Wheelwright cloud",
                Version = "v1",
                Description =
                    "Every operation is a POST with a JSON body; members are camelCase, unknown members are refused. " +
                    "Player operations (/Client, logins apart) need \"Authorization: Bearer SESSIONTICKET\" from a login and act only on that player. " +
                    $"Administrative operations (/Admin) need the header {CloudRoutes.AdminKeyHeader}. " +
                    "A failure answers an ErrorResponse: code, error name, HTTP status, message and details keyed by member name (PascalCase). " +
                    "Device-id and custom-id logins are anonymous by design: whoever knows the id is the player.",
            };
            return Task.CompletedTask;
        }));

        var app = builder.Build();
        Pipeline.Configure(app, settings.RequestLog);
        ClientEndpoints.Map(app);
        CatalogEndpoints.Map(app);
        InventoryEndpoints.Map(app);
        StatisticsEndpoints.Map(app);
        AdminEndpoints.Map(app);
        Operations.CheckEveryOperationMapped(app);
        app.MapOpenApi("/openapi/{documentName}.json");
        return app;
    }
}
