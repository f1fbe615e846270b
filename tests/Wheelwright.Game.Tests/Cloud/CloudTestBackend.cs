using System.Text.Json.Nodes;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Server;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>
/// A real backend on 127.0.0.1 (a fresh SQLite file, seeded) that the game's cloud code is pointed at, with a
/// count of the requests the game sent. <see cref="Offline"/> points the game at a closed port instead.
/// </summary>
internal sealed class CloudTestBackend : IDisposable
{
    private readonly CloudServerHandle? _server;
    private readonly IDisposable? _process;
    private readonly string _folder;

    private CloudTestBackend(CloudServerHandle? server, Uri url, string folder, IDisposable? process = null)
    {
        _server = server;
        _process = process;
        _folder = folder;
        Url = url;
        DeviceIdentifier.Folder = folder;
        CloudConnection.Current = new CloudConnection(Task.FromResult(CloudConnection.CreateClient(url, TimeSpan.FromSeconds(10), Requests)));
    }

    public Uri Url { get; }

    public RequestCounter Requests { get; } = new();

    public string Folder => _folder;

    /// <summary>
    /// The game's seed, or one with the given catalogue (and no leaderboards) in place of its own, with the given
    /// title data values over its own, a daily cap on self-credited coins and a clock of the test's own.
    /// </summary>
    public static CloudTestBackend Start(JsonArray? catalog = null, IReadOnlyDictionary<string, string>? titleData = null,
        long? dailyCoinCreditLimit = null, TimeProvider? time = null)
    {
        var folder = Directory.CreateTempSubdirectory("wheelwright-cloud-").FullName;
        var seedPath = WriteSeed(folder, catalog, titleData);
        var server = CloudServerHost.StartAsync(new CloudServerSettings
        {
            Database = "sqlite:" + Path.Combine(folder, "cloud.db"),
            Urls = "http://127.0.0.1:0",
            SeedFile = seedPath,
            RequestLog = false,
            PasswordHashIterations = 1000,
            DailyCoinCreditLimit = dailyCoinCreditLimit ?? new CloudServerSettings().DailyCoinCreditLimit,
            Time = time ?? TimeProvider.System,
        }).GetAwaiter().GetResult();
        return new CloudTestBackend(server, server.BaseUrl, folder);
    }

    /// <summary>`wheelwright server` as a process of its own on a fresh PostgreSQL database, with the game's seed.</summary>
    public static CloudTestBackend StartServerOnPostgres()
    {
        var folder = Directory.CreateTempSubdirectory("wheelwright-cloud-").FullName;
        var process = ServerProcess.StartOnPostgres(WriteSeed(folder, null));
        return new CloudTestBackend(null, process.Url, folder, process);
    }

    /// <summary>The embedded backend, or `wheelwright server` on PostgreSQL: "embedded" or "server-postgres".</summary>
    public static CloudTestBackend Start(string kind) => kind switch
    {
        "embedded" => Start(),
        "server-postgres" => StartServerOnPostgres(),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "embedded or server-postgres"),
    };

    /// <summary>The embedded backend always; `wheelwright server` on PostgreSQL as well when WHEELWRIGHT_TEST_POSTGRES is set.</summary>
    public static TheoryData<string> Kinds
    {
        get
        {
            var kinds = new TheoryData<string> { "embedded" };
            if (ServerProcess.PostgresConnectionString is not null) kinds.Add("server-postgres");
            return kinds;
        }
    }

    private static string WriteSeed(string folder, JsonArray? catalog, IReadOnlyDictionary<string, string>? titleData = null)
    {
        var seed = JsonNode.Parse(File.ReadAllText(Path.Combine(Car.GameContent.AssetsRoot, "cloud", "seed.json")))!.AsObject();
        if (catalog is not null)
        {
            seed["catalog"] = catalog;
            seed.Remove("statistics"); // their rewards name the game's own gifts
        }
        foreach (var (key, value) in titleData ?? new Dictionary<string, string>()) seed["titleData"]![key] = value;
        var seedPath = Path.Combine(folder, "seed.json");
        File.WriteAllText(seedPath, seed.ToJsonString());
        return seedPath;
    }

    /// <summary>A backend that takes connections and never answers; requests end by the client's timeout.</summary>
    public static CloudTestBackend Silent(TimeSpan timeout, out IDisposable listener)
    {
        var tcp = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        tcp.Start();
        listener = tcp;
        var url = new Uri($"http://127.0.0.1:{((System.Net.IPEndPoint)tcp.LocalEndpoint).Port}");
        var backend = new CloudTestBackend(null, url, Directory.CreateTempSubdirectory("wheelwright-cloud-").FullName);
        CloudConnection.Current = new CloudConnection(Task.FromResult(CloudConnection.CreateClient(url, timeout, backend.Requests)));
        return backend;
    }

    /// <summary>Nothing listens on port 1: every request is refused.</summary>
    public static CloudTestBackend Offline() =>
        new(null, new Uri("http://127.0.0.1:1"), Directory.CreateTempSubdirectory("wheelwright-cloud-").FullName);

    /// <summary>
    /// Points the game at this backend through a new connection, as a new run of the game would be: replies to
    /// requests of the old one are dropped.
    /// </summary>
    public void Reconnect() =>
        CloudConnection.Current = new CloudConnection(Task.FromResult(CloudConnection.CreateClient(Url, TimeSpan.FromSeconds(10), Requests)));

    /// <summary>A client of the test's own, calling back at once, logged in as the game's player of this install.</summary>
    public CloudClient PlayerClient() => PlayerClient(DeviceIdentifier.Get());

    /// <summary>A client of the test's own, calling back at once, logged in by a custom id (made on first use).</summary>
    public CloudClient PlayerClient(string customId)
    {
        var client = new CloudClient(new HttpClient { BaseAddress = Url });
        var login = client.LoginWithCustomIdAsync(new(customId, true)).GetAwaiter().GetResult();
        if (!login.IsSuccess) throw new InvalidOperationException(login.Error.FullReport);
        return client;
    }

    /// <summary>Waits for a call of the test's own client; the game's world is stepped on this thread only.</summary>
    public static CloudResult<T> Wait<T>(Task<CloudResult<T>> call) where T : class => call.GetAwaiter().GetResult();

    public void Dispose()
    {
        CloudConnection.Current = null;
        DeviceIdentifier.Folder = null;
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _process?.Dispose();
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>Counts requests by path ("/Client/GetItem" …) as they leave.</summary>
    internal sealed class RequestCounter : DelegatingHandler
    {
        private readonly List<string> _paths = new();

        public RequestCounter() : base(new SocketsHttpHandler()) { }

        /// <summary>A reply body of the test's own for a path (null: the server answers), as a backend that ignores the request would.</summary>
        public Func<string, string?>? Answer { get; set; }

        /// <summary>Requests whose path this accepts fail as a dropped connection would, without reaching the server.</summary>
        public Func<string, bool>? Refuse { get; set; }

        public int Count
        {
            get { lock (_paths) return _paths.Count; }
        }

        public int CountOf(string pathEnd)
        {
            lock (_paths) return _paths.Count(p => p.EndsWith(pathEnd, StringComparison.Ordinal));
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var path = request.RequestUri!.AbsolutePath;
            lock (_paths) _paths.Add(path);
            if (Refuse?.Invoke(path) == true) throw new HttpRequestException("refused by the test: " + path);
            if (Answer?.Invoke(path) is { } body)
                return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json") });
            return base.SendAsync(request, ct);
        }
    }
}

/// <summary>Steps a world in real time while replies come back from the network.</summary>
internal static class CloudStepping
{
    public static void StepUntil(this GameTestWorld t, Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("The condition never held.");
            t.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps for a while, so that any reply still on its way has arrived.</summary>
    public static void StepFor(this GameTestWorld t, TimeSpan time)
    {
        var end = DateTime.UtcNow + time;
        while (DateTime.UtcNow < end)
        {
            t.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A world with the dispatcher, the dialogs and a cloud manager on a persistent object.</summary>
    public static CloudManager CloudWorld(this GameTestWorld t)
    {
        MainThreadDispatcher.initDispatcher(false);
        Wheelwright.Game.Ui.GameUi.Install(t.World);
        var o = new Wheelwright.Engine.SceneObject("Cloud");
        var manager = o.AddComponent<CloudManager>();
        t.World.AddToScene(o);
        o.DontDestroyOnLoad();
        t.Step();
        return manager;
    }
}
