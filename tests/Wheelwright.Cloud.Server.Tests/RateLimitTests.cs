using System.Net;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Too_many_requests_from_one_address_answer_1103_with_the_retry_time()
    {
        await using var server = await TestServer.StartAsync("sqlite", s => s.AddressRequestsPerMinute = 5);
        var client = server.NewClient();
        var results = new List<CloudResult<LoginResult>>();
        for (var i = 0; i < 10; i++)
        {
            results.Add(await client.LoginWithCustomIdAsync(new("limited", true)));
        }

        var refused = results.Where(r => !r.IsSuccess).Select(r => r.Error!).ToList();
        Assert.NotEmpty(refused);
        Assert.All(refused, e =>
        {
            Assert.Equal((int)CloudErrorCode.TooManyRequests, e.Code);
            Assert.Equal(429, e.HttpStatus);
            Assert.True(e.RetryAfterSeconds >= 1);
        });

        using var raw = await server.Http.PostAsync("Client/LoginWithCustomID", new StringContent("{\"customId\":\"limited\"}"));
        Assert.Equal(HttpStatusCode.TooManyRequests, raw.StatusCode);
        Assert.NotNull(raw.Headers.RetryAfter);

        // Health checks are not counted, so a load balancer keeps seeing the server.
        Assert.Equal(HttpStatusCode.OK, (await server.Http.GetAsync("health")).StatusCode);
    }

    [Fact]
    public async Task Too_many_requests_from_one_player_answer_1103()
    {
        await using var server = await TestServer.StartAsync("sqlite", s => s.PlayerRequestsPerMinute = 3);
        var (alice, _) = await server.NewPlayerAsync();
        var (bob, _) = await server.NewPlayerAsync();
        var results = new List<CloudResult<GetTitleDataResult>>();
        for (var i = 0; i < 6; i++)
        {
            results.Add(await alice.GetTitleDataAsync(new()));
        }

        Assert.Contains(results, r => r.Error?.Code == (int)CloudErrorCode.TooManyRequests && r.Error.RetryAfterSeconds >= 1);

        // Another player on the same address has a bucket of their own.
        Ok(await bob.GetTitleDataAsync(new()));
    }
}
