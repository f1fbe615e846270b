using Wheelwright.Cloud.Server.Storage;
using Wheelwright.Cloud.Server.Tests.Support;

namespace Wheelwright.Cloud.Server.Tests;

/// <summary>The login rule's SQL form, which PostgreSQL's shared login statement runs, answers as its C# form does.</summary>
public sealed class LoginRuleTests(ServerPool pool) : IClassFixture<ServerPool>
{
    private const long Now = 1_000_000_000;
    private static readonly long Stamp = (long)LoginRule.StampInterval.TotalMilliseconds;

    // banned, bannedUntil, lastLoginAt, createdAt: around every edge of the ban's end and the stamp interval.
    private static readonly (long Banned, long? Until, long? Last, long Created)[] Cases =
    [
        (0, null, null, Now - 10),
        (1, null, Now - 10, Now - 20),
        (1, Now, Now - 10, Now - 20),
        (1, Now + 1, Now - 10, Now - 20),
        (1, Now - 1, Now - 10, Now - 20),
        (0, Now + 5, Now - 10, Now - 10),
        (0, null, Now - Stamp, Now - 2 * Stamp),
        (0, null, Now - Stamp + 1, Now - 2 * Stamp),
        (0, null, Now + 1, Now - 2 * Stamp),
        (0, null, Now, Now - 2 * Stamp),
        (0, null, Now - 10, Now - 10),
    ];

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_sql_form_of_the_rule_agrees_with_the_csharp_form(string backend)
    {
        var server = await pool.Get(backend);
        foreach (var (banned, until, last, created) in Cases)
        {
            var columns = "(SELECT CAST(@banned AS BIGINT) AS banned, CAST(@until AS BIGINT) AS banned_until, " +
                "CAST(@last AS BIGINT) AS last_login_at, CAST(@created AS BIGINT) AS created_at) x";
            var values = new { banned, until, last, created, now = Now };
            var admits = await server.ScalarAsync($"SELECT CASE WHEN {LoginRule.AdmitsSql("@now")} THEN 1 ELSE 0 END FROM {columns}", values);
            var stamps = await server.ScalarAsync($"SELECT CASE WHEN {LoginRule.NeedsStampSql("@now")} THEN 1 ELSE 0 END FROM {columns}", values);

            var label = $"banned {banned}, until {until}, last {last}, created {created}";
            Assert.True(!LoginRule.BanIsOn(banned, until, Now) == (admits == 1), "admits: " + label);
            Assert.True(LoginRule.NeedsStamp(last, created, Now) == (stamps == 1), "stamps: " + label);
        }
    }
}
