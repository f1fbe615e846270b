using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

/// <summary>Random bodies against every operation: the server must answer each with a valid error record or a result, never a 500.</summary>
public sealed class FuzzTests
{
    private const int BodiesPerOperation = 10_000;

    private static readonly string[] MemberNames =
    [
        "customId", "androidDeviceId", "deviceId", "createAccount", "infoRequestParameters", "getPlayerProfile", "getUserAccountInfo",
        "getPlayerStatistics", "titleId", "username", "email", "password", "accessToken", "forceLink", "displayName", "keys", "events",
        "name", "timestamp", "parameters", "segmentId", "maxBatchSize", "secondsToLive", "continuationToken", "playerId", "key", "value",
        "filter", "orderBy", "count", "alternateId", "type", "item", "publish", "id", "review", "rating", "amount", "stackId", "priceAmounts", "itemId",
        "deleteEmptyStacks", "idempotencyId", "operations", "add", "subtract", "purchase", "statistics", "statisticName", "statisticNames",
        "startPosition", "maxResultsCount", "entity", "displayProperties", "title", "creatorEntity",
    ];

    private static readonly string[] Strings =
    [
        "", " ", "a", "Fuzzy", "0000000000000001", "0123456789ABCDEF", "a@example.com", "secret-1", "\u0000", "\t\n", "名前", "\ud83d\ude97",
        "2026-01-01T00:00:00Z", "null", "true", "' OR 1=1 --", "\"; DROP TABLE players; --", "type eq 'ugc'", "stackId eq 'Gifts') or (1 eq 1", "CreationDate desc", "coins", "part.Cube", "Quest1", new string('x', 30), new string('y', 2000),
    ];

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Random_bodies_never_get_a_500_and_the_server_keeps_serving(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        var (_, login) = await server.NewPlayerAsync();
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 16 }) { BaseAddress = server.Handle.BaseUrl };
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();

        for (var op = 0; op < OperationCatalog.All.Length; op++)
        {
            var (path, caller, valid) = OperationCatalog.All[op];
            var seed = op * 7919;
            await Parallel.ForEachAsync(Enumerable.Range(0, BodiesPerOperation), new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (i, ct) =>
            {
                var body = RandomBody(new Random(seed + i), valid);
                using var message = new HttpRequestMessage(HttpMethod.Post, path.TrimStart('/')) { Content = new ByteArrayContent(body) };
                message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                if (caller == OperationCatalog.Caller.Player)
                {
                    message.Headers.Authorization = new("Bearer", login.SessionTicket);
                }
                else if (caller == OperationCatalog.Caller.Admin)
                {
                    message.Headers.Add(CloudRoutes.AdminKeyHeader, AdminKey);
                }

                using var response = await http.SendAsync(message, ct);
                var text = await response.Content.ReadAsStringAsync(ct);
                if (response.StatusCode == HttpStatusCode.InternalServerError || (!response.IsSuccessStatusCode && !IsErrorRecord(text)))
                {
                    failures.Enqueue($"{path} {(int)response.StatusCode} {Encoding.UTF8.GetString(body)} -> {text}");
                }
            });
        }

        Assert.True(failures.IsEmpty, string.Join("\n", failures.Take(5)) + "\n" + string.Join("\n", server.Logs.Lines.Where(l => l.StartsWith("Error")).Take(3)));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/ready")).StatusCode);
        var again = Ok(await server.NewClient().LoginWithCustomIdAsync(new(login.PlayerId + "-after", true)));
        Assert.True(again.NewlyCreated);
    }

    private static bool IsErrorRecord(string text)
    {
        try
        {
            var error = JsonSerializer.Deserialize<ErrorResponse>(text, CloudJson.Lenient);
            return error is not null && CloudErrorTable.TryGet(error.Code, out _) && error.Message.Length > 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>A third each: random JSON, the valid body with bytes mangled, the valid body with one member's value replaced.</summary>
    private static byte[] RandomBody(Random random, string valid)
    {
        switch (random.Next(3))
        {
            case 0:
                return Encoding.UTF8.GetBytes(RandomJson(random, 0));
            case 1:
                var bytes = Encoding.UTF8.GetBytes(valid).ToList();
                for (var edits = random.Next(1, 4); edits > 0 && bytes.Count > 0; edits--)
                {
                    var at = random.Next(bytes.Count);
                    switch (random.Next(3))
                    {
                        case 0: bytes.RemoveAt(at); break;
                        case 1: bytes.Insert(at, (byte)random.Next(256)); break;
                        default: bytes[at] = (byte)random.Next(256); break;
                    }
                }

                return [.. bytes];
            default:
                using (var document = JsonDocument.Parse(valid))
                {
                    var members = document.RootElement.EnumerateObject().ToList();
                    var replaced = random.Next(members.Count + 1);
                    var text = new StringBuilder("{");
                    for (var m = 0; m < members.Count; m++)
                    {
                        text.Append(m == 0 ? "" : ",").Append(JsonSerializer.Serialize(members[m].Name)).Append(':')
                            .Append(m == replaced ? RandomJson(random, 1) : members[m].Value.GetRawText());
                    }

                    if (replaced == members.Count)
                    {
                        text.Append(members.Count == 0 ? "" : ",").Append(JsonSerializer.Serialize(MemberNames[random.Next(MemberNames.Length)])).Append(':').Append(RandomJson(random, 1));
                    }

                    return Encoding.UTF8.GetBytes(text.Append('}').ToString());
                }
        }
    }

    private static string RandomJson(Random random, int depth)
    {
        switch (random.Next(depth >= 3 ? 5 : 7))
        {
            case 0: return "null";
            case 1: return random.Next(2) == 0 ? "true" : "false";
            case 2:
                return random.Next(5) switch
                {
                    0 => random.Next().ToString(System.Globalization.CultureInfo.InvariantCulture),
                    1 => (-random.Next()).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    2 => "1e400",
                    3 => "99999999999999999999999",
                    _ => (random.NextDouble() * 1000).ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                };
            case 3:
            case 4:
                return JsonSerializer.Serialize(Strings[random.Next(Strings.Length)]);
            case 5:
                return "[" + string.Join(",", Enumerable.Range(0, random.Next(4)).Select(_ => RandomJson(random, depth + 1))) + "]";
            default:
                return "{" + string.Join(",", Enumerable.Range(0, random.Next(5)).Select(_ =>
                    JsonSerializer.Serialize(MemberNames[random.Next(MemberNames.Length)]) + ":" + RandomJson(random, depth + 1))) + "}";
        }
    }
}
