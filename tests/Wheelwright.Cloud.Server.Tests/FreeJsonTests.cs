using Wheelwright.Cloud.Server.Tests.Support;

namespace Wheelwright.Cloud.Server.Tests;

/// <summary>
/// Members that take any JSON (a model's display properties, an event's parameters) with text no database can keep:
/// a lone UTF-16 surrogate escape or a NUL. Refused as invalid parameters on both databases, never a failure.
/// </summary>
public sealed class FreeJsonTests(ServerPool pool) : IClassFixture<ServerPool>
{
    private static readonly string[] BadTexts = [@"\ud800", @"a\udfffb", @"\udc00\ud800", @"a\u0000b"];

    public static TheoryData<string, string> Cases => Backends.Cross(BadTexts);

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Bad_text_in_display_properties_and_event_parameters_answers_1000(string backend, string text)
    {
        var server = await pool.Get(backend);
        var (client, login) = await server.NewPlayerAsync();
        var created = TestServer.Ok(await client.CreateItemAsync(new(new(Type: "ugc", Title: new Dictionary<string, string> { ["neutral"] = "Model" }), Publish: true))).Item;

        // The bad text goes in where the template says TEXT, as a JSON escape.
        var bodies = new (string Path, string Template)[]
        {
            (CloudRoutes.CreateItem, """{"item":{"type":"ugc","displayProperties":{"name":"TEXT"}},"publish":true}"""),
            (CloudRoutes.CreateItem, """{"item":{"type":"ugc","displayProperties":{"deep":[{"x":["TEXT"]}]}}}"""),
            (CloudRoutes.CreateItem, """{"item":{"type":"ugc","displayProperties":{"TEXT":1}}}"""),
            (CloudRoutes.UpdateItem, """{"item":{"id":"ID","type":"ugc","displayProperties":{"name":"TEXT"}},"publish":true}"""),
            (CloudRoutes.WriteEvents, """{"events":[{"name":"e","parameters":{"p":"TEXT"}}]}"""),
            (CloudRoutes.WriteEvents, """{"events":[{"name":"e","parameters":{"p":{"q":["TEXT"]}}}]}"""),
        }.Select(b => (b.Path, Body: b.Template.Replace("TEXT", text).Replace("ID", created.Id)));
        foreach (var (path, body) in bodies)
        {
            var (status, error) = await server.PostRawAsync(path, body, login.SessionTicket);
            Assert.True(status == 400 && error?.Code == (int)CloudErrorCode.InvalidParams, $"{path} {body}: {status} {error?.Message}");
        }

        // Good text beside it still goes through, escapes and all.
        var (okStatus, _) = await server.PostRawAsync(CloudRoutes.WriteEvents, """{"events":[{"name":"e","parameters":{"p":"\ud83d\ude97 \u00e9"}}]}""", login.SessionTicket);
        Assert.Equal(200, okStatus);
    }
}
