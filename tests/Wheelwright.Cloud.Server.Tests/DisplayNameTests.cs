using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class DisplayNameTests(ServerPool pool) : IClassFixture<ServerPool>
{
    /// <summary>Name sent, name stored (null: refused with 1000).</summary>
    public static TheoryData<string, (string Sent, string? Stored)> Names => Backends.Cross<(string, string?)>(
    [
        ("Abc", "Abc"),
        ("  Padded Name  ", "Padded Name"),
        (new string('x', 25), new string('x', 25)),
        ("Ünïcødé 名前", "Ünïcødé 名前"),
        ("ab", null),
        ("  ab  ", null),
        ("", null),
        ("     ", null),
        (new string('x', 26), null),
        ("tab\there", null),
        ("new\nline", null),
        ("bell\u0007", null),
        ("\u200bRacer", null),
        ("Rac\u200der", null),
        ("\ufeffRacer", null),
        ("\u202eRacer", null),
        ("Racer\u2060", null),
    ]);

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Names_are_trimmed_and_checked(string backend, (string Sent, string? Stored) name)
    {
        var server = await pool.Get(backend);
        var (client, _) = await server.NewPlayerAsync();
        var result = await client.UpdateUserTitleDisplayNameAsync(new(name.Sent));
        if (name.Stored is null)
        {
            var error = Fails(result, CloudErrorCode.InvalidParams);
            Assert.Contains("DisplayName", error.Details.Keys);
        }
        else
        {
            Assert.Equal(name.Stored, Ok(result).DisplayName);
        }
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_name_taken_by_another_player_answers_1058_ignoring_case(string backend)
    {
        var server = await pool.Get(backend);
        var name = "Taken " + Guid.NewGuid().ToString("N")[..8];
        var (first, _) = await server.NewPlayerAsync();
        var (second, _) = await server.NewPlayerAsync();
        Ok(await first.UpdateUserTitleDisplayNameAsync(new(name)));

        Fails(await second.UpdateUserTitleDisplayNameAsync(new(name)), CloudErrorCode.NameNotAvailable);
        Fails(await second.UpdateUserTitleDisplayNameAsync(new(" " + name.ToUpperInvariant() + " ")), CloudErrorCode.NameNotAvailable);

        // The owner may set it again, in another case; then the old name is free for others.
        Ok(await first.UpdateUserTitleDisplayNameAsync(new(name.ToLowerInvariant())));
        Ok(await first.UpdateUserTitleDisplayNameAsync(new(name + "2")));
        Ok(await second.UpdateUserTitleDisplayNameAsync(new(name)));
    }
}
