using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class LoginTests(ServerPool pool) : IClassFixture<ServerPool>
{
    public static TheoryData<string, string> BackendsAndKinds => Backends.Cross(["custom", "android", "ios"]);

    private static Task<CloudResult<LoginResult>> Login(CloudClient client, string kind, string id, bool create) => kind switch
    {
        "custom" => client.LoginWithCustomIdAsync(new(id, create, new(GetPlayerProfile: true))),
        "android" => client.LoginWithAndroidDeviceIdAsync(new(id, create, new(GetPlayerProfile: true))),
        _ => client.LoginWithIosDeviceIdAsync(new(id, create, new(GetPlayerProfile: true))),
    };

    [Theory]
    [MemberData(nameof(BackendsAndKinds))]
    public async Task A_login_creates_the_player_once_and_returns_the_same_player_later(string backend, string kind)
    {
        var server = await pool.Get(backend);
        var id = kind + "-" + Guid.NewGuid().ToString("N");
        var client = server.NewClient();

        Fails(await Login(client, kind, id, create: false), CloudErrorCode.AccountNotFound);

        var first = Ok(await Login(client, kind, id, create: true));
        Assert.True(first.NewlyCreated);
        Assert.Null(first.LastLoginTime);
        Assert.Matches("^[0-9A-F]{16}$", first.PlayerId);
        Assert.Equal(EntityKey.TitlePlayerAccount, first.EntityToken.Entity.Type);
        Assert.Equal(first.PlayerId, first.InfoResultPayload!.PlayerProfile!.PlayerId);
        Assert.Null(first.InfoResultPayload.PlayerProfile.DisplayName);

        server.Time.Advance(TimeSpan.FromMinutes(5));
        var second = Ok(await Login(client, kind, id, create: true));
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.Equal(first.EntityToken.Entity, second.EntityToken.Entity);
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        Assert.Equal(first.InfoResultPayload.PlayerProfile.Created, second.LastLoginTime);

        // The same id under another kind of login is another identity.
        var other = Ok(await Login(client, kind == "custom" ? "ios" : "custom", id, create: true));
        Assert.NotEqual(first.PlayerId, other.PlayerId);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Logins_racing_on_a_new_id_create_exactly_one_player(string backend)
    {
        var server = await pool.Get(backend);
        var id = "race-" + Guid.NewGuid().ToString("N");
        var results = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ =>
            server.NewClient().LoginWithCustomIdAsync(new LoginWithCustomIdRequest(id, true))));
        var logins = results.Select(Ok).ToList();
        Assert.Single(logins.Select(l => l.PlayerId).Distinct());
        Assert.Single(logins, l => l.NewlyCreated);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_profile_carries_the_display_name(string backend)
    {
        var server = await pool.Get(backend);
        var id = "named-" + Guid.NewGuid().ToString("N");
        var (client, _) = await server.NewPlayerAsync(id);
        var name = "Driver " + Guid.NewGuid().ToString("N")[..8];
        Ok(await client.UpdateUserTitleDisplayNameAsync(new(name)));

        var again = Ok(await server.NewClient().LoginWithCustomIdAsync(new(id, false, new(GetPlayerProfile: true))));
        Assert.Equal(name, again.InfoResultPayload!.PlayerProfile!.DisplayName);

        var without = Ok(await server.NewClient().LoginWithCustomIdAsync(new(id)));
        Assert.Null(without.InfoResultPayload);
    }
}
