using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class AccountTests(ServerPool pool) : IClassFixture<ServerPool>
{
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..10];

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_registered_account_logs_in_by_user_name_or_e_mail_and_nothing_else(string backend)
    {
        var server = await pool.Get(backend);
        var user = Unique("u");
        var email = user + "@example.com";
        var registered = Ok(await server.NewClient().RegisterUserAsync(new(user, email, "secret-1", new(GetUserAccountInfo: true))));
        Assert.True(registered.NewlyCreated);
        Assert.Equal(user, registered.InfoResultPayload!.AccountInfo!.Username);

        var byName = Ok(await server.NewClient().LoginWithUsernameAsync(new(user.ToUpperInvariant(), "secret-1")));
        var byEmail = Ok(await server.NewClient().LoginWithEmailAddressAsync(new(email, "secret-1")));
        Assert.Equal(registered.PlayerId, byName.PlayerId);
        Assert.Equal(registered.PlayerId, byEmail.PlayerId);

        // A wrong password and an unknown name answer alike.
        Fails(await server.NewClient().LoginWithUsernameAsync(new(user, "secret-2")), CloudErrorCode.InvalidUsernameOrPassword);
        Fails(await server.NewClient().LoginWithUsernameAsync(new(Unique("nobody"), "secret-1")), CloudErrorCode.InvalidUsernameOrPassword);
        Fails(await server.NewClient().LoginWithEmailAddressAsync(new("nobody@example.com", "secret-1")), CloudErrorCode.InvalidUsernameOrPassword);

        Fails(await server.NewClient().RegisterUserAsync(new(user, Unique("e") + "@example.com", "secret-1")), CloudErrorCode.UsernameNotAvailable);
        Fails(await server.NewClient().RegisterUserAsync(new(Unique("u"), email.ToUpperInvariant(), "secret-1")), CloudErrorCode.EmailNotAvailable);

        // Only a slow salted hash is stored.
        var stored = await server.ScalarAsync("SELECT COUNT(*) FROM players WHERE id = @id AND password_hash LIKE 'pbkdf2-sha256$%' AND password_hash NOT LIKE '%secret-1%'", new { id = registered.PlayerId });
        Assert.Equal(1, stored);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_device_account_gains_a_password_and_linked_devices(string backend)
    {
        var server = await pool.Get(backend);
        var (client, login) = await server.NewPlayerAsync();
        var user = Unique("u");
        Ok(await client.AddUsernamePasswordAsync(new(user, user + "@example.com", "secret-1")));
        Fails(await client.AddUsernamePasswordAsync(new(Unique("u"), Unique("e") + "@example.com", "secret-1")), CloudErrorCode.AccountAlreadyHasPassword);
        Assert.Equal(login.PlayerId, Ok(await server.NewClient().LoginWithUsernameAsync(new(user, "secret-1"))).PlayerId);

        var android = Unique("android-");
        Ok(await client.LinkAndroidDeviceIdAsync(new(android)));
        Ok(await client.LinkAndroidDeviceIdAsync(new(android)));
        Assert.Equal(login.PlayerId, Ok(await server.NewClient().LoginWithAndroidDeviceIdAsync(new(android))).PlayerId);

        var (other, otherLogin) = await server.NewPlayerAsync();
        Fails(await other.LinkAndroidDeviceIdAsync(new(android)), CloudErrorCode.DeviceAlreadyLinked);
        Ok(await other.LinkAndroidDeviceIdAsync(new(android, ForceLink: true)));
        Assert.Equal(otherLogin.PlayerId, Ok(await server.NewClient().LoginWithAndroidDeviceIdAsync(new(android))).PlayerId);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Recovery_queues_a_message_only_for_a_known_address_and_answers_alike(string backend)
    {
        var server = await pool.Get(backend);
        var user = Unique("u");
        var email = user + "@example.com";
        var registered = Ok(await server.NewClient().RegisterUserAsync(new(user, email, "secret-1")));

        Ok(await server.NewClient().SendAccountRecoveryEmailAsync(new(email)));
        Ok(await server.NewClient().SendAccountRecoveryEmailAsync(new(Unique("x") + "@example.com")));

        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM outbox WHERE player_id = @id AND recipient = @email", new { id = registered.PlayerId, email }));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM recovery_tokens WHERE player_id = @id", new { id = registered.PlayerId }));
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM outbox WHERE recipient LIKE '%@example.com' AND player_id = @id", new { id = registered.PlayerId }));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_banned_account_cannot_log_in_by_any_route(string backend)
    {
        var server = await pool.Get(backend);
        var customId = Unique("banned-");
        var user = Unique("b");
        var (client, login) = await server.NewPlayerAsync(customId);
        Ok(await client.AddUsernamePasswordAsync(new(user, user + "@example.com", "secret-1")));
        await server.ScalarAsync("UPDATE players SET banned = 1 WHERE id = @id", new { id = login.PlayerId });

        var error = Fails(await server.NewClient().LoginWithCustomIdAsync(new(customId, true)), CloudErrorCode.AccountBanned);
        Assert.Contains("AccountBanned (1002, HTTP 403)", error.FullReport);
        Fails(await server.NewClient().LoginWithUsernameAsync(new(user, "secret-1")), CloudErrorCode.AccountBanned);
        Assert.Equal(1, await server.ScalarAsync("SELECT COUNT(*) FROM sessions WHERE player_id = @id", new { id = login.PlayerId }));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Tickets_answered_together_work_at_once_and_after_a_clean_restart(string backend)
    {
        await using var server = await TestServer.StartAsync(backend);

        // Many logins at once share commits on SQLite; each answer must still mean a stored session.
        var logins = await Task.WhenAll(Enumerable.Range(0, 48).Select(async _ =>
            Ok(await server.NewClient().LoginWithCustomIdAsync(new(Unique("together-"), true)))));
        foreach (var login in logins)
        {
            Ok(await Ticketed(server.Handle.BaseUrl, login.SessionTicket).GetTitleDataAsync(new()));
        }

        var again = await Task.WhenAll(Enumerable.Range(0, 48).Select(async _ =>
            Ok(await server.NewClient().LoginWithCustomIdAsync(new(Unique("late-"), true)))));
        await server.Handle.DisposeAsync();
        await using var restarted = await CloudServerHost.StartAsync(new CloudServerSettings
        {
            Database = server.Database,
            Urls = "http://127.0.0.1:0",
            Time = server.Time,
            Logging = new CapturedLogs(),
        });
        foreach (var login in logins.Concat(again))
        {
            Ok(await Ticketed(restarted.BaseUrl, login.SessionTicket).GetTitleDataAsync(new()));
        }
    }

    private static CloudClient Ticketed(Uri baseUrl, string ticket) => new(new HttpClient { BaseAddress = baseUrl }) { SessionTicket = ticket };

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Facebook_login_answers_not_configured(string backend)
    {
        var server = await pool.Get(backend);
        var error = Fails(await server.NewClient().LoginWithFacebookAsync(new("token", true)), CloudErrorCode.NotConfigured);
        Assert.Contains("not configured", error.Message);
    }

    public static TheoryData<string, (string User, string Email, string Password, string Field)> BadRegistrations => Backends.Cross<(string, string, string, string)>(
    [
        ("ab", "a@example.com", "secret-1", "Username"),
        ("has space", "a@example.com", "secret-1", "Username"),
        ("okname", "not-an-address", "secret-1", "Email"),
        ("okname", "a@example.com", "short", "Password"),
    ]);

    [Theory]
    [MemberData(nameof(BadRegistrations))]
    public async Task Registration_rules_answer_1000_with_the_field_in_the_details(string backend, (string User, string Email, string Password, string Field) row)
    {
        var server = await pool.Get(backend);
        var error = Fails(await server.NewClient().RegisterUserAsync(new(row.User, row.Email, row.Password)), CloudErrorCode.InvalidParams);
        Assert.True(error.Details.ContainsKey(row.Field), error.FullReport);
    }
}
