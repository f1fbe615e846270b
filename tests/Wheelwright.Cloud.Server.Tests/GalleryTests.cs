using System.Text.Json;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class GalleryTests(SeededServerPool pool) : IClassFixture<SeededServerPool>
{
    private static JsonElement Model(string hash, string data) =>
        JsonSerializer.SerializeToElement(new { version = 5, id = Guid.NewGuid().ToString(), compressedModelData = data, creatorDisplayName = "Maker", modelHash = hash });

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Models_are_published_found_by_every_gallery_search_rated_and_changed_only_by_their_creator(string backend)
    {
        var server = await pool.Get(backend);
        var (maker, makerLogin) = await server.NewPlayerAsync();
        var hash = Guid.NewGuid().ToString("N");
        var created = Ok(await maker.CreateItemAsync(new(new CatalogItem(
            Type: "ugc", Title: new Dictionary<string, string> { ["neutral"] = "Test model" }, DisplayProperties: Model(hash, "H4sIAAAA"), CreatorEntity: makerLogin.EntityToken.Entity), true))).Item;
        server.Time.Advance(TimeSpan.FromMilliseconds(1));
        var second = Ok(await maker.CreateItemAsync(new(new CatalogItem(Type: "ugc", DisplayProperties: Model(Guid.NewGuid().ToString("N"), "other")), true))).Item;
        Assert.Equal(makerLogin.EntityToken.Entity, created.CreatorEntity);

        // Five voters: three likes, a dislike and a three, one of them changing their mind.
        var voters = new List<CloudClient>();
        foreach (var rating in new[] { 1, 5, 5, 1, 3 })
        {
            var (voter, _) = await server.NewPlayerAsync();
            Ok(await voter.ReviewItemAsync(new(created.Id, new ItemReview(rating))));
            voters.Add(voter);
        }

        Ok(await voters[0].ReviewItemAsync(new(created.Id, new ItemReview(5))));
        Assert.Equal(5, Ok(await voters[0].GetItemReviewAsync(new(created.Id))).Review!.Rating);
        Assert.Null(Ok(await voters[0].GetItemReviewAsync(new(second.Id))).Review);
        Fails(await maker.ReviewItemAsync(new(created.Id, new ItemReview(5))), CloudErrorCode.NotItemOwner);

        var same = Ok(await voters[1].SearchItemsAsync(new($"DisplayProperties/modelHash eq '{hash}'")));
        var found = Assert.Single(same.Items);
        Assert.Equal(new Rating(19 / 5.0, 5, 1, 0, 1, 0, 3), found.Rating);
        Assert.Equal("H4sIAAAA", found.DisplayProperties!.Value.GetProperty("compressedModelData").GetString());

        var entity = makerLogin.EntityToken.Entity.Id;
        var searches = new (string Filter, string? Order, bool HasCreated, bool HasSecond)[]
        {
            ("type eq 'ugc'", "CreationDate desc", true, true),
            ("type eq 'ugc' and rating/TotalCount gt 3", "rating/average desc,rating/TotalCount desc", true, false),
            ($"type eq 'ugc' and creatorId eq 'title_player_account!{entity}'", "rating/average desc,rating/TotalCount desc", true, true),
            ($"creatorId eq 'title_player_account!{entity}'", "CreationDate desc", true, true),
            ($"DisplayProperties/modelHash eq '{hash}'", null, true, false),
        };
        foreach (var (filter, order, hasCreated, hasSecond) in searches)
        {
            var items = await SearchAllAsync(voters[2], filter, order);
            Assert.True(hasCreated == items.Any(i => i.Id == created.Id), filter);
            Assert.True(hasSecond == items.Any(i => i.Id == second.Id), filter);
        }

        var mine = await SearchAllAsync(maker, $"type eq 'ugc' and creatorId eq 'title_player_account!{entity}'", "CreationDate desc");
        Assert.Equal([second.Id, created.Id], mine.Select(i => i.Id));

        // The creator re-publishes a changed name; nobody else can change or delete the model.
        var renamed = Model(hash, "H4sIAAAA").GetRawText().Replace("\"Maker\"", "\"New name\"");
        var updated = Ok(await maker.UpdateItemAsync(new(found with { DisplayProperties = JsonDocument.Parse(renamed).RootElement }, true))).Item;
        Assert.Equal("New name", updated.DisplayProperties!.Value.GetProperty("creatorDisplayName").GetString());
        Assert.Equal(5, updated.Rating!.TotalCount);
        Fails(await voters[0].UpdateItemAsync(new(found, true)), CloudErrorCode.NotItemOwner);
        Fails(await voters[0].DeleteItemAsync(new(created.Id)), CloudErrorCode.NotItemOwner);
        Fails(await voters[0].CreateItemAsync(new(new CatalogItem(Type: "ugc", CreatorEntity: makerLogin.EntityToken.Entity), true)), CloudErrorCode.NotItemOwner);
        Fails(await maker.UpdateItemAsync(new(new CatalogItem("part.Cube", "ugc"), true)), CloudErrorCode.NotItemOwner);

        Ok(await maker.DeleteItemAsync(new(created.Id)));
        Assert.Empty(Ok(await voters[1].SearchItemsAsync(new($"DisplayProperties/modelHash eq '{hash}'"))).Items);
        Fails(await maker.DeleteItemAsync(new(created.Id)), CloudErrorCode.ItemNotFound);
        Assert.Equal(0, await server.ScalarAsync("SELECT COUNT(*) FROM catalog_reviews WHERE item_id = @id", new { id = created.Id }));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task An_item_read_back_is_accepted_whole_by_an_update_and_its_rating_stays_the_servers(string backend)
    {
        var server = await pool.Get(backend);
        var (maker, makerLogin) = await server.NewPlayerAsync();
        var hash = Guid.NewGuid().ToString("N");
        var created = Ok(await maker.CreateItemAsync(new(new CatalogItem(Type: "ugc", DisplayProperties: Model(hash, "first")), true))).Item;
        var search = new SearchItemsRequest($"DisplayProperties/modelHash eq '{hash}'");
        var unrated = new Rating(null, 0, 0, 0, 0, 0, 0);

        // Nobody has reviewed it yet, so its rating has no average: the item must still go back as it came.
        var found = Assert.Single(Ok(await maker.SearchItemsAsync(search)).Items);
        Assert.Equal(unrated, found.Rating);
        var updated = Ok(await maker.UpdateItemAsync(new(found with { DisplayProperties = Model(hash, "second") }, true))).Item;
        Assert.Equal("second", updated.DisplayProperties!.Value.GetProperty("compressedModelData").GetString());
        Assert.Equal(unrated, updated.Rating);
        var fetched = Ok(await maker.GetItemAsync(new(created.Id))).Item;
        Assert.Equal(unrated, fetched.Rating);
        Ok(await maker.UpdateItemAsync(new(fetched with { DisplayProperties = Model(hash, "third") }, true)));

        var (voter, _) = await server.NewPlayerAsync();
        Ok(await voter.ReviewItemAsync(new(created.Id, new ItemReview(2))));
        var reviewed = new Rating(2, 1, 0, 1, 0, 0, 0);

        // A rating the client makes up, whole or in part, is never taken.
        var madeUp = new[]
        {
            """{"average":5,"totalCount":1000,"count1Star":0,"count2Star":0,"count3Star":0,"count4Star":0,"count5Star":1000}""",
            """{"average":5}""",
            """{"totalCount":1000,"count5Star":1000}""",
            "{}",
        };
        foreach (var rating in madeUp)
        {
            var body = $$"""{"item":{"id":"{{created.Id}}","type":"ugc","displayProperties":{{Model(hash, "made up").GetRawText()}},"rating":{{rating}}},"publish":true}""";
            var (status, error) = await server.PostRawAsync(CloudRoutes.UpdateItem, body, makerLogin.SessionTicket);
            Assert.True(status == 200, $"{rating}: {status} {error?.Message}");
            var stored = Assert.Single(Ok(await voter.SearchItemsAsync(search)).Items);
            Assert.Equal(reviewed, stored.Rating);
            Assert.Equal("made up", stored.DisplayProperties!.Value.GetProperty("compressedModelData").GetString());
        }

        Assert.Equal(1, await server.ScalarAsync("SELECT rating_count FROM catalog_items WHERE id = @id", new { id = created.Id }));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Pages_follow_their_token_without_gaps_and_tokens_work_only_for_their_own_query(string backend)
    {
        var server = await pool.Get(backend);
        var (maker, login) = await server.NewPlayerAsync();
        for (var i = 0; i < 12; i++)
        {
            Ok(await maker.CreateItemAsync(new(new CatalogItem(Type: "ugc", DisplayProperties: Model("h", i.ToString())), true)));
            server.Time.Advance(TimeSpan.FromMilliseconds(i % 2));
        }

        var filter = $"creatorId eq 'title_player_account!{login.EntityToken.Entity.Id}'";
        var first = Ok(await maker.SearchItemsAsync(new(filter, "CreationDate desc", 5)));
        var all = await SearchAllAsync(maker, filter, "CreationDate desc", 5);
        Assert.Equal(12, all.Select(i => i.Id).Distinct().Count());
        Assert.Equal(all.Select(i => i.CreationDate).OrderDescending(), all.Select(i => i.CreationDate));

        var token = first.ContinuationToken!;
        var tampered = token[..^2] + (token[^2] == 'A' ? "B" : "A") + token[^1];
        foreach (var bad in new[] { tampered, "garbage", token + "x" })
        {
            Fails(await maker.SearchItemsAsync(new(filter, "CreationDate desc", 5, bad)), CloudErrorCode.ContinuationTokenInvalid);
        }

        Fails(await maker.SearchItemsAsync(new("type eq 'ugc'", "CreationDate desc", 5, token)), CloudErrorCode.ContinuationTokenInvalid);
        Fails(await maker.GetInventoryItemsAsync(new(ContinuationToken: token)), CloudErrorCode.ContinuationTokenInvalid);
    }

    public static TheoryData<string, string> GameFilters => Backends.Cross(
    [
        "type eq 'catalogItem' or type eq 'bundle'",
        "type eq 'ugc'",
        "type eq 'ugc' and rating/TotalCount gt 3",
        "type eq 'ugc' and creatorId eq 'title_player_account!0123456789ABCDEF'",
        "creatorId eq 'title_player_account!0123456789ABCDEF'",
        "DisplayProperties/modelHash eq '0123456789abcdef0123456789abcdef'",
        "not (type eq 'ugc') and (contentType eq 'CarPart' or contentType eq 'Gift')",
        "rating/average ge 4.5 and rating/TotalCount le 100 and CreationDate lt '2030-01-01T00:00:00Z'",
        "contentType ne 'O''Brien''s' and DisplayProperties/version eq 5",
    ]);

    [Theory]
    [MemberData(nameof(GameFilters))]
    public async Task Every_filter_and_order_the_game_sends_is_answered(string backend, string filter)
    {
        var server = await pool.Get(backend);
        var (client, _) = await server.NewPlayerAsync();
        foreach (var order in new string?[] { null, "CreationDate desc", "rating/average desc,rating/TotalCount desc", "type asc" })
        {
            Ok(await client.SearchItemsAsync(new(filter, order, 50)));
        }

        foreach (var inventory in new[] { "stackId eq 'default' or stackId eq 'CarParts'", "stackId eq 'Gifts'", "Type eq 'currency'", "id eq 'coins' and not (stackId ne 'default')" })
        {
            Ok(await client.GetInventoryItemsAsync(new(inventory, 50)));
        }
    }

    public static TheoryData<string, (string Filter, string? Order)> Injections => Backends.Cross<(string, string?)>(
    [
        ("type eq 'ugc' or 1 eq 1", null),
        ("type eq 'ugc'; DROP TABLE catalog_items", null),
        ("type eq 'ugc' -- comment", null),
        ("type eq 'ugc' /* comment */", null),
        ("type eq 'ugc''", null),
        ("type eq ugc", null),
        ("type eq \"ugc\"", null),
        ("password eq 'x'", null),
        ("i.id eq 'x'", null),
        ("DisplayProperties/a.b eq 'x'", null),
        ("DisplayProperties/ eq 'x'", null),
        ("rating/TotalCount gt 99999999999999999999", null),
        ("rating/TotalCount gt 1e400", null),
        ("rating/TotalCount gt '3'", null),
        ("type eq 3", null),
        ("CreationDate gt 'yesterday'", null),
        (new string('(', 50) + "type eq 'ugc'" + new string(')', 50), null),
        (string.Concat(Enumerable.Repeat("not ", 20)) + "type eq 'ugc'", null),
        (string.Join(" or ", Enumerable.Repeat("type eq 'ugc'", 30)), null),
        ("type eq '" + new string('x', 300) + "'", null),
        ("type eq 'ugc' and", null),
        ("type eq 'a\u0000'", null),
        (null!, "CreationDate desc; DROP TABLE players"),
        (null!, "id desc"),
        (null!, "creatorId asc"),
        (null!, "CreationDate sideways"),
        (null!, "CreationDate desc,CreationDate asc"),
        (null!, "rating/average desc,rating/TotalCount desc,type asc,contentType asc"),
    ]);

    [Theory]
    [MemberData(nameof(Injections))]
    public async Task Filters_and_orders_outside_the_grammar_answer_1000_and_change_nothing(string backend, (string Filter, string? Order) row)
    {
        var server = await pool.Get(backend);
        var (client, _) = await server.NewPlayerAsync();
        var before = await server.ScalarAsync("SELECT COUNT(*) FROM catalog_items");
        var error = Fails(await client.SearchItemsAsync(new(row.Filter, row.Order)), CloudErrorCode.InvalidParams);
        Assert.NotEmpty(error.Details);
        if (row.Filter is not null)
        {
            Fails(await client.GetInventoryItemsAsync(new(row.Filter)), CloudErrorCode.InvalidParams);
        }

        Assert.Equal(before, await server.ScalarAsync("SELECT COUNT(*) FROM catalog_items"));
        Assert.True(await server.ScalarAsync("SELECT COUNT(*) FROM players") > 0);
    }

    private static async Task<List<CatalogItem>> SearchAllAsync(CloudClient client, string filter, string? order, int count = 50)
    {
        var all = new List<CatalogItem>();
        string? token = null;
        do
        {
            var page = Ok(await client.SearchItemsAsync(new(filter, order, count, token)));
            all.AddRange(page.Items);
            token = page.ContinuationToken;
        }
        while (token is not null);

        return all;
    }
}
