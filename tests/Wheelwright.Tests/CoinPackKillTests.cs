using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server;
using Xunit;

namespace Wheelwright.Tests;

/// <summary>
/// The real game, killed outright (SIGKILL) after the backend has credited a coin pack and before the game heard
/// of it, then started again on the same data folder: the pack is delivered again and credited exactly once.
/// </summary>
public sealed class CoinPackKillTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("wheelwright-kill-").FullName;

    [Fact]
    public async Task A_game_killed_between_the_credit_and_the_confirmation_credits_the_pack_once_at_the_next_start()
    {
        var assets = Wheelwright.Engine.AssetDatabase.FindDefaultRoot();
        await using var server = await CloudServerHost.StartAsync(new CloudServerSettings
        {
            Database = "sqlite:" + Path.Combine(_folder, "cloud.db"),
            Urls = "http://127.0.0.1:0",
            SeedFile = Path.Combine(assets, "cloud", "seed.json"),
            RequestLog = false,
            PasswordHashIterations = 1000,
        });
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        // A player of this install with a name already, so no name popup stands in front of the shop.
        var deviceId = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray());
        File.WriteAllText(Path.Combine(data, "device-id"), deviceId);
        var player = new CloudClient(new HttpClient { BaseAddress = server.BaseUrl });
        Assert.True((await player.LoginWithCustomIdAsync(new(deviceId, true))).IsSuccess);
        Assert.True((await player.UpdateUserTitleDisplayNameAsync(new("Killed Twice"))).IsSuccess);

        Process? game = null;
        using var proxy = new KillingProxy(server.BaseUrl, "/Client/AddInventoryItems", () => game!.Kill());
        var script = Path.Combine(_folder, "buy.json");
        File.WriteAllText(script, """[{"frame": 200, "click": "+"}, {"frame": 260, "click": "Free (test store)"}]""");
        game = StartGame(data, proxy.Url, "--frames", "1000000", "--input", script);
        Assert.True(game.WaitForExit(60_000), "the game was never killed");
        Assert.Equal(137 & 0x7f, game.ExitCode & 0x7f); // killed by the signal, not ended
        Assert.Equal(1, proxy.Killed);
        Assert.Equal(1000, await Coins(player));
        var pending = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "pending-purchases.json")))!.AsArray();
        Assert.Single(pending);

        // Started again straight on the backend: the store delivers the pack again, the backend credits nothing.
        proxy.KillOnMatch = false;
        var again = StartGame(data, proxy.Url, "--frames", "20000");
        var report = await again.StandardOutput.ReadToEndAsync();
        Assert.True(again.WaitForExit(120_000));
        Assert.Equal(0, again.ExitCode);
        var cloud = JsonNode.Parse(report.Trim().Split('\n')[^1])!["cloud"]!;
        Assert.Equal(1000, (int)cloud["coins"]!);
        Assert.Equal(1000, await Coins(player));
        Assert.Equal(2, proxy.Matched);
        Assert.Empty(JsonNode.Parse(File.ReadAllText(Path.Combine(data, "pending-purchases.json")))!.AsArray());
    }

    private static async Task<int> Coins(CloudClient player)
    {
        var items = (await player.GetInventoryItemsAsync(new("stackId eq 'default'", 50))).Value!.Items;
        return items.FirstOrDefault(i => i.Id == "coins")?.Amount ?? 0;
    }

    private static Process StartGame(string data, Uri cloud, params string[] more)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "wheelwright.exe" : "wheelwright"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--headless", "--data", data, "--cloud", cloud.ToString() }.Concat(more)) start.ArgumentList.Add(a);
        start.Environment["WHEELWRIGHT_TEST_STORE"] = "confirm";
        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Passes requests on to the backend; the first one whose path ends as given is passed on, answered by the
    /// backend, and then the game is killed instead of hearing the answer.
    /// </summary>
    private sealed class KillingProxy : IDisposable
    {
        private readonly HttpListener _listener = new();
        private readonly HttpClient _backend;
        private readonly string _match;
        private readonly Action _kill;

        public KillingProxy(Uri backend, string match, Action kill)
        {
            _backend = new HttpClient { BaseAddress = backend };
            _match = match;
            _kill = kill;
            int port = FreePort();
            Url = new Uri($"http://127.0.0.1:{port}/");
            _listener.Prefixes.Add(Url.ToString());
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public Uri Url { get; }

        public bool KillOnMatch { get; set; } = true;

        public int Matched;
        public int Killed;

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await _listener.GetContextAsync(); }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                _ = Task.Run(() => Relay(context));
            }
        }

        private async Task Relay(HttpListenerContext context)
        {
            var path = context.Request.Url!.PathAndQuery;
            using var body = new MemoryStream();
            await context.Request.InputStream.CopyToAsync(body);
            using var request = new HttpRequestMessage(new HttpMethod(context.Request.HttpMethod), path) { Content = new ByteArrayContent(body.ToArray()) };
            if (context.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
            if (context.Request.Headers["Authorization"] is { } auth) request.Headers.TryAddWithoutValidation("Authorization", auth);
            using var response = await _backend.SendAsync(request);
            var answer = await response.Content.ReadAsByteArrayAsync();
            if (path.EndsWith(_match, StringComparison.Ordinal))
            {
                Interlocked.Increment(ref Matched);
                if (KillOnMatch && Interlocked.Increment(ref Killed) == 1)
                {
                    _kill();
                    context.Response.Abort();
                    return;
                }
            }
            context.Response.StatusCode = (int)response.StatusCode;
            if (response.Content.Headers.ContentType is { } contentType) context.Response.ContentType = contentType.ToString();
            await context.Response.OutputStream.WriteAsync(answer);
            context.Response.Close();
        }

        private static int FreePort()
        {
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }

        public void Dispose()
        {
            _listener.Close();
            _backend.Dispose();
        }
    }
}
