using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class DisplayNameTests(ServerPool pool) : IClassFixture<ServerPool>
{
    /// <summary>Name sent, name stored (null: refused with 1000). A name is kept as sent; only its length ignores the blanks around it.</summary>
    public static TheoryData<string, (string Sent, string? Stored)> Names => Backends.Cross<(string, string?)>(
    [
        ("Abc", "Abc"),
        ("  Padded Name  ", "  Padded Name  "),
        ("Racer ", "Racer "),
        ("Re\u0301sume\u0301", "Re\u0301sume\u0301"),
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
        ("\ud800Racer", null),
        ("Racer\u0000", null),
    ]);

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Names_are_checked_and_kept_as_sent(string backend, (string Sent, string? Stored) name)
    {
        var server = await pool.Get(backend);
        var device = "device-" + Guid.NewGuid().ToString("N");
        var (client, _) = await server.NewPlayerAsync(device);
        var result = await client.UpdateUserTitleDisplayNameAsync(new(name.Sent));
        if (name.Stored is null)
        {
            var error = Fails(result, CloudErrorCode.InvalidParams);
            Assert.Contains("DisplayName", error.Details.Keys);
        }
        else
        {
            Assert.Equal(name.Stored, Ok(result).DisplayName);
            // What the next login reads back is the text sent, character for character.
            var (_, again) = await server.NewPlayerAsync(device);
            Assert.Equal(name.Stored, again.InfoResultPayload?.PlayerProfile?.DisplayName);
        }
    }

    /// <summary>A name taken, and a name another player then cannot have: the same text in NFC and case-folded, without the blanks around it.</summary>
    public static TheoryData<string, (string Taken, string Refused)> LookAlikes => Backends.Cross<(string, string)>(
    [
        ("Re\u0301sume\u0301", "R\u00e9sum\u00e9"),
        ("R\u00e9sum\u00e9", "re\u0301sume\u0301"),
        ("Racer", "Racer "),
        ("Racer", "\u00a0RACER"),
        ("\u03c3\u03bf\u03c6\u03bf\u03c2", "\u03a3\u039f\u03a6\u039f\u03a3"),
        ("\u212aelvin", "kelvin"),
        ("\u1e0b\u0323ot", "\u1e0d\u0307ot"),
    ]);

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public async Task Names_that_read_the_same_are_one_name(string backend, (string Taken, string Refused) names)
    {
        var server = await pool.Get(backend);
        var tag = " " + Guid.NewGuid().ToString("N")[..8];
        var (first, _) = await server.NewPlayerAsync();
        var (second, _) = await server.NewPlayerAsync();
        Ok(await first.UpdateUserTitleDisplayNameAsync(new(names.Taken + tag)));

        // The tag goes before any trailing blank, so that the blank stays at the end of the name.
        var refused = names.Refused.TrimEnd() + tag + names.Refused[names.Refused.TrimEnd().Length..];
        Fails(await second.UpdateUserTitleDisplayNameAsync(new(refused)), CloudErrorCode.NameNotAvailable);
        Ok(await second.UpdateUserTitleDisplayNameAsync(new(names.Taken + tag + "2")));
    }

    [Fact]
    public void The_runtime_does_not_normalise_in_invariant_mode_so_the_key_does_it_itself()
    {
        // If this starts failing, invariant globalization is off and string.Normalize would do.
        Assert.Equal("Re\u0301sume\u0301", "Re\u0301sume\u0301".Normalize());
        Assert.Equal(Core.FieldRules.DisplayNameKey("R\u00e9sum\u00e9"), Core.FieldRules.DisplayNameKey(" re\u0301SUME\u0301 "));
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
