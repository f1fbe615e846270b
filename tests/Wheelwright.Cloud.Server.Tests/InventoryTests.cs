using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class InventoryTests(SeededServerPool pool) : IClassFixture<SeededServerPool>
{
    private static readonly InventoryItemReference Coins = new(AlternateId: new(CatalogAlternateId.FriendlyId, "CarCoins"));
    private static readonly InventoryItemReference Cube = new("part.Cube");
    private static readonly PurchasePriceAmount[] CubePrice = [new("coins", 10)];

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task The_catalogue_holds_the_coin_the_parts_for_sale_and_gifts_with_their_bundles(string backend)
    {
        var server = await pool.Get(backend);
        var (client, _) = await server.NewPlayerAsync();
        var coin = Ok(await client.GetItemAsync(new(AlternateId: new(CatalogAlternateId.FriendlyId, "CarCoins")))).Item;
        Assert.Equal(CatalogItem.TypeCurrency, coin.Type);

        // Pages of 10 followed through their tokens, as the game reads the catalogue.
        var all = new List<CatalogItem>();
        string? token = null;
        do
        {
            var page = Ok(await client.SearchItemsAsync(new("type eq 'catalogItem' or type eq 'bundle'", Count: 10, ContinuationToken: token)));
            all.AddRange(page.Items);
            token = page.ContinuationToken;
        }
        while (token is not null);

        var partIds = Directory.GetFiles(Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(GameSeed))!, "items"), "*.json")
            .Select(f => System.Text.Json.JsonDocument.Parse(File.ReadAllText(f)).RootElement.GetProperty("ItemId").GetString()).Order().ToList();
        var parts = all.Where(i => i.ContentType == "CarPart").ToList();
        Assert.Equal(partIds, parts.Select(p => p.AlternateIds!.Single(a => a.Type == CatalogAlternateId.FriendlyId).Value).Order());
        Assert.All(parts, p => Assert.Contains(p.PriceOptions!.Prices[0].Amounts, a => a.ItemId == coin.Id && a.Amount > 0));
        var gifts = all.Where(i => i.ContentType == "Gift").ToList();
        Assert.Equal(4, gifts.Count);
        Assert.All(gifts, g =>
        {
            var bundle = Assert.Single(all, b => b.Type == CatalogItem.TypeBundle && b.PriceOptions!.Prices.Any(p => p.Amounts.Any(a => a.ItemId == g.Id)));
            Assert.Contains(bundle.ItemReferences!, r => r.Id == coin.Id && r.Amount > 0);
            Assert.NotNull(g.Title!["NEUTRAL"]);
        });
        Assert.Equal(all.Count, all.Select(i => i.Id).Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Concurrent_purchases_spend_exactly_the_coins_held_and_never_go_below_zero(string backend)
    {
        var server = await pool.Get(backend);
        var (client, _) = await server.NewPlayerAsync();
        Ok(await client.AddInventoryItemsAsync(new(500, Coins)));

        var results = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => client.PurchaseInventoryItemsAsync(new(1, Cube, CubePrice))));
        Assert.Equal(50, results.Count(r => r.IsSuccess));
        Assert.All(results.Where(r => !r.IsSuccess), r => Assert.Equal((int)CloudErrorCode.InsufficientFunds, r.Error!.Code));
        Assert.Equal(0, await AmountAsync(client, "coins"));
        Assert.Equal(50, await AmountAsync(client, "part.Cube"));
    }

    public static TheoryData<string, string> RefusedPurchases => Backends.Cross(
    [
        "cheaper than the catalogue",
        "price of another item",
        "a ugc item",
        "a part added for free",
        "more than held in a batch",
    ]);

    [Theory]
    [MemberData(nameof(RefusedPurchases))]
    public async Task Refused_changes_change_nothing(string backend, string attempt)
    {
        var server = await pool.Get(backend);
        var (client, _) = await server.NewPlayerAsync();
        Ok(await client.AddInventoryItemsAsync(new(100, Coins)));
        var model = Ok(await (await server.NewPlayerAsync()).Client.CreateItemAsync(new(new CatalogItem(Type: "ugc"), true))).Item;

        CloudError error = attempt switch
        {
            "cheaper than the catalogue" => Fails(await client.PurchaseInventoryItemsAsync(new(1, Cube, [new("coins", 1)])), CloudErrorCode.InvalidParams),
            "price of another item" => Fails(await client.PurchaseInventoryItemsAsync(new(1, new("part.Cannon"), CubePrice)), CloudErrorCode.InvalidParams),
            "a ugc item" => Fails(await client.PurchaseInventoryItemsAsync(new(1, new(model.Id), CubePrice)), CloudErrorCode.ItemNotFound),
            "a part added for free" => Fails(await client.AddInventoryItemsAsync(new(1, Cube)), CloudErrorCode.InvalidParams),
            _ => Fails(await client.ExecuteInventoryOperationsAsync(new(
            [
                new(Purchase: new(5, Cube, CubePrice)),
                new(Add: new(1, Coins)),
                new(Purchase: new(6, Cube, CubePrice)),
            ])), CloudErrorCode.InsufficientFunds),
        };
        Assert.NotEmpty(error.Message);
        Assert.Equal(100, await AmountAsync(client, "coins"));
        Assert.Equal(0, await AmountAsync(client, "part.Cube"));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_batch_applies_every_step_and_a_repeated_idempotency_id_credits_once(string backend)
    {
        var server = await pool.Get(backend);
        var (client, login) = await server.NewPlayerAsync();
        var first = Ok(await client.AddInventoryItemsAsync(new(1000, Coins, "store-receipt-1", login.EntityToken.Entity)));
        var again = await Task.WhenAll(Enumerable.Range(0, 10).Select(_ => client.AddInventoryItemsAsync(new(1000, Coins, "store-receipt-1"))));
        Assert.All(again, r => Assert.Equal(first.TransactionId, Ok(r).TransactionId));
        Assert.Equal(1000, await AmountAsync(client, "coins"));
        Fails(await client.AddInventoryItemsAsync(new(10, Coins, "store-receipt-1")), CloudErrorCode.IdempotencyKeyReused);

        // The same key belongs to each player separately.
        var (other, _) = await server.NewPlayerAsync();
        Ok(await other.AddInventoryItemsAsync(new(10, Coins, "store-receipt-1")));
        Assert.Equal(1000, await AmountAsync(client, "coins"));

        var batch = Ok(await client.ExecuteInventoryOperationsAsync(new(
        [
            new(Purchase: new(2, Cube, CubePrice)),
            new(Purchase: new(1, new(AlternateId: new(CatalogAlternateId.FriendlyId, "Wheel")), [new("coins", 50)])),
            new(Subtract: new(1, Cube)),
        ])));
        Assert.Contains(batch.Items, i => i.Id == "coins" && i.Amount == 1000 - 20 - 50);
        Assert.Equal(1, await AmountAsync(client, "part.Cube"));
        Assert.Equal(1, await AmountAsync(client, "part.Wheel"));

        // Acting for somebody else is refused before anything happens.
        Fails(await client.AddInventoryItemsAsync(new(10, Coins, Entity: new EntityKey("0123456789ABCDEF", EntityKey.TitlePlayerAccount))), CloudErrorCode.NotItemOwner);
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Claiming_a_gift_buys_its_bundle_with_the_gift_and_removes_the_empty_stack(string backend)
    {
        var server = await pool.Get(backend);
        var (client, login) = await server.NewPlayerAsync();
        await server.ExecuteAsync(
            "INSERT INTO inventory_items (player_id, stack_id, item_id, item_type, amount, updated_at) VALUES (@p, 'Gifts', 'gift.GoldGift', 'catalogItem', 2, 0)",
            new { p = login.PlayerId });
        var claim = new PurchaseInventoryItemsRequest(1, new("bundle.GoldGift"), [new("gift.GoldGift", 1)], DeleteEmptyStacks: true);
        Ok(await client.PurchaseInventoryItemsAsync(claim));
        Assert.Equal(1000, await AmountAsync(client, "coins"));
        Assert.Equal(1, Assert.Single(Ok(await client.GetInventoryItemsAsync(new("stackId eq 'Gifts'"))).Items).Amount);
        Ok(await client.PurchaseInventoryItemsAsync(claim));
        Assert.Empty(Ok(await client.GetInventoryItemsAsync(new("stackId eq 'Gifts'"))).Items);
        Fails(await client.PurchaseInventoryItemsAsync(claim), CloudErrorCode.InsufficientFunds);
        var coins = Assert.Single(Ok(await client.GetInventoryItemsAsync(new("Type eq 'currency'"))).Items);
        Assert.Equal(2000, coins.Amount);
    }

    private static async Task<int> AmountAsync(CloudClient client, string itemId) =>
        Ok(await client.GetInventoryItemsAsync(new($"id eq '{itemId}'", 50))).Items.Sum(i => i.Amount ?? 0);
}
