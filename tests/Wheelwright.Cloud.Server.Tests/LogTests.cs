using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class LogTests
{
    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Request_logs_name_each_request_but_never_tickets_passwords_or_the_key(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);
        const string password = "very-secret-password-42";
        var user = "logged" + Guid.NewGuid().ToString("N")[..8];
        var client = server.NewClient();
        var registered = Ok(await client.RegisterUserAsync(new(user, user + "@example.com", password)));
        var login = Ok(await client.LoginWithUsernameAsync(new(user, password)));
        Fails(await server.NewClient().LoginWithUsernameAsync(new(user, password + "-wrong")), CloudErrorCode.InvalidUsernameOrPassword);
        Ok(await client.GetTitleDataAsync(new()));
        await server.PostRawAsync(CloudRoutes.GetTitleData, "{broken", login.SessionTicket);
        Ok(await server.NewClient(admin: true).GetPlayerCombinedInfoAsync(new(registered.PlayerId, new(GetUserAccountInfo: true))));
        var wrongKey = server.NewClient();
        wrongKey.AdminKey = AdminKey + "-guess";
        Fails(await wrongKey.DeletePlayerAsync(new(registered.PlayerId)), CloudErrorCode.AdminKeyInvalid);

        var lines = server.Logs.Lines.ToList();
        Assert.Contains(lines, l => l.Contains("POST /Client/RegisterUser 200"));
        Assert.Contains(lines, l => l.Contains("POST /Client/LoginWithUsername 401"));
        Assert.Contains(lines, l => l.Contains("POST /Admin/GetPlayerCombinedInfo 200"));
        foreach (var secret in new[] { password, registered.SessionTicket, login.SessionTicket, AdminKey })
        {
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
    }
}
