using System.Net;
using System.Net.Http.Json;
using System.Text;
using Wheelwright.Cloud.Server.Tests.Support;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class BadInputTests(ServerPool pool) : IClassFixture<ServerPool>
{
    private const string DotNetWords = @"Wheelwright\.|System\.|\.NET|nullab|annotation|Int32|Int64|Boolean|JsonElement|IReadOnly|`1|Contracts";

    private static readonly string[] AnyOperation =
    [
        "{",
        "not json",
        "[]",
        "null",
        "",
        "\"a string\"",
        """{"unknownMember":1}""",
        "{\"x\":\"" + new string('a', 100_000) + "\"}",
        new string('[', 5000),
    ];

    public static TheoryData<string, int, string> AnyOperationCases
    {
        get
        {
            var data = new TheoryData<string, int, string>();
            foreach (var backend in Backends.All)
            {
                for (var op = 0; op < OperationCatalog.All.Length; op++)
                {
                    foreach (var body in AnyOperation)
                    {
                        data.Add(backend, op, body);
                    }
                }
            }

            return data;
        }
    }

    /// <summary>Bodies that are wrong for one operation in particular: types, members, nulls, empties, numbers.</summary>
    public static TheoryData<string, (string Path, string Body)> PerOperationCases => Backends.Cross<(string, string)>(
    [
        (CloudRoutes.LoginWithCustomId, """{"customId":5}"""),
        (CloudRoutes.LoginWithCustomId, """{"customId":"x","createAccount":"yes"}"""),
        (CloudRoutes.LoginWithCustomId, """{"customId":"x","createAccount":1}"""),
        (CloudRoutes.LoginWithCustomId, """{"CustomId":"x"}"""),
        (CloudRoutes.LoginWithCustomId, """{"customId":""}"""),
        (CloudRoutes.LoginWithCustomId, """{"customId":"   "}"""),
        (CloudRoutes.LoginWithCustomId, """{"customId":null}"""),
        (CloudRoutes.LoginWithCustomId, """{}"""),
        (CloudRoutes.LoginWithCustomId, """{"customId":"a","customId":"b"}"""),
        (CloudRoutes.LoginWithCustomId, """{"customId":"a\u0000b"}"""),
        (CloudRoutes.LoginWithCustomId, """{"customId":"\ud800"}"""),
        (CloudRoutes.LoginWithCustomId, "{\"customId\":\"" + new string('x', 101) + "\"}"),
        (CloudRoutes.LoginWithCustomId, """{"customId":"x","infoRequestParameters":{"getPlayerProfile":"true"}}"""),
        (CloudRoutes.LoginWithCustomId, """{"customId":"x","infoRequestParameters":[]}"""),
        (CloudRoutes.LoginWithAndroidDeviceId, """{"androidDeviceId":""}"""),
        (CloudRoutes.LoginWithIosDeviceId, """{"deviceId":""}"""),
        (CloudRoutes.LoginWithUsername, """{"username":"","password":"x"}"""),
        (CloudRoutes.RegisterUser, """{"username":"abc","email":"a@example.com"}"""),
        (CloudRoutes.UpdateUserTitleDisplayName, """{"displayName":123}"""),
        (CloudRoutes.UpdateUserTitleDisplayName, """{"displayName":["Name"]}"""),
        (CloudRoutes.GetTitleData, """{"keys":"a"}"""),
        (CloudRoutes.GetTitleData, """{"keys":[null]}"""),
        (CloudRoutes.GetTitleData, """{"keys":[""]}"""),
        (CloudRoutes.WriteEvents, """{"events":[]}"""),
        (CloudRoutes.WriteEvents, """{"events":[null]}"""),
        (CloudRoutes.WriteEvents, """{"events":[{"name":""}]}"""),
        (CloudRoutes.WriteEvents, """{"events":[{"name":"x","timestamp":"yesterday"}]}"""),
        (CloudRoutes.WriteEvents, """{"events":[{"name":"x","parameters":[1]}]}"""),
        (CloudRoutes.GetPlayersInSegment, """{"segmentId":"0000000000000001","maxBatchSize":0}"""),
        (CloudRoutes.GetPlayersInSegment, """{"segmentId":"0000000000000001","maxBatchSize":1e40}"""),
        (CloudRoutes.GetPlayersInSegment, """{"segmentId":"0000000000000001","maxBatchSize":2.5}"""),
        (CloudRoutes.GetPlayersInSegment, """{"segmentId":"0000000000000001","secondsToLive":-1}"""),
        (CloudRoutes.GetPlayersInSegment, """{"segmentId":""}"""),
        (CloudRoutes.GetPlayerCombinedInfo, """{"playerId":"0123456789ABCDEF"}"""),
        (CloudRoutes.DeletePlayer, """{"playerId":""}"""),
        (CloudRoutes.SetTitleData, """{"key":"","value":"v"}"""),
    ]);

    [Theory]
    [MemberData(nameof(AnyOperationCases))]
    public async Task Any_operation_answers_bad_bodies_with_1000(string backend, int operation, string body)
    {
        var (path, caller, _) = OperationCatalog.All[operation];
        await ExpectInvalid(backend, path, caller, body);
    }

    [Theory]
    [MemberData(nameof(PerOperationCases))]
    public async Task Wrong_types_unknown_members_nulls_and_empty_ids_answer_1000(string backend, (string Path, string Body) row)
    {
        var caller = OperationCatalog.All.Single(o => o.Path == row.Path).Caller;
        await ExpectInvalid(backend, row.Path, caller, row.Body);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Unknown_paths_and_other_methods_answer_an_error_record(string backend)
    {
        var server = await pool.Get(backend);
        foreach (var (method, path) in new[] { (HttpMethod.Post, "Client/NoSuchOperation"), (HttpMethod.Get, "Client/GetTitleData"), (HttpMethod.Put, "Admin/DeletePlayer") })
        {
            using var response = await server.Http.SendAsync(new HttpRequestMessage(method, path) { Content = new StringContent("{}", Encoding.UTF8, "application/json") });
            Assert.True(response.StatusCode == HttpStatusCode.NotFound, $"{method} {path}: {response.StatusCode}");
            Assert.Contains("\"code\":1111", await response.Content.ReadAsStringAsync());
        }
    }

    /// <summary>Body, then what the message must say: the member's JSON path and its rule.</summary>
    public static TheoryData<string, (string Body, string[] Says)> NamedRefusals => Backends.Cross<(string, string[])>(
    [
        ("""{"customId":"x","unknownMember":1}""", ["$.unknownMember", "not a member"]),
        ("""{"customId":null}""", ["$.customId", "must not be null"]),
        ("""{"customId":5}""", ["$.customId", "must be a string"]),
        ("""{"customId":"x","createAccount":"yes"}""", ["$.createAccount", "must be true or false"]),
        ("""{"customId":"x","infoRequestParameters":[]}""", ["$.infoRequestParameters", "must be an object"]),
        ("""{}""", ["customId", "missing"]),
    ]);

    [Theory]
    [MemberData(nameof(NamedRefusals))]
    public async Task A_refusal_names_the_member_and_its_rule(string backend, (string Body, string[] Says) row)
    {
        var server = await pool.Get(backend);
        var (status, error) = await server.PostRawAsync(CloudRoutes.LoginWithCustomId, row.Body);
        Assert.Equal(400, status);
        foreach (var words in row.Says)
        {
            Assert.True(error!.Message.Contains(words, StringComparison.Ordinal), $"\"{words}\" not in: {error.Message}");
        }

        Assert.DoesNotMatch(DotNetWords, error!.Message);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_body_that_is_not_json_answers_415_with_an_error_record(string backend)
    {
        var server = await pool.Get(backend);
        foreach (var type in new[] { "text/plain", "application/x-www-form-urlencoded", "application/xml" })
        {
            var content = new StringContent("""{"customId":"x"}""", Encoding.UTF8);
            content.Headers.ContentType = new(type);
            using var response = await server.Http.PostAsync(CloudRoutes.LoginWithCustomId.Path.TrimStart('/'), content);
            Assert.True(response.StatusCode == HttpStatusCode.UnsupportedMediaType, $"{type}: {response.StatusCode}");
            var error = await response.Content.ReadFromJsonAsync<ErrorResponse>(CloudJson.Lenient);
            Assert.NotNull(error);
            Assert.Equal(415, error.Status);
            Assert.Contains("application/json", error.Message);
        }
    }

    private async Task ExpectInvalid(string backend, string path, OperationCatalog.Caller caller, string body)
    {
        var server = await pool.Get(backend);
        var ticket = caller == OperationCatalog.Caller.Player ? (await server.NewPlayerAsync()).Login.SessionTicket : null;
        var (status, error) = await server.PostRawAsync(path, body, ticket, caller == OperationCatalog.Caller.Admin);
        Assert.Equal(400, status);
        Assert.NotNull(error);
        Assert.Equal((int)CloudErrorCode.InvalidParams, error.Code);
        Assert.Equal("InvalidParams", error.Error);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        Assert.NotEmpty(error.Details!);

        // The rule in the API's own terms: JSON members, never the server's types.
        foreach (var text in error.Details!.SelectMany(d => d.Value).Append(error.Message))
        {
            Assert.DoesNotMatch(DotNetWords, text);
        }
    }
}
