using System.Text.Json;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Tests.Support;
using static Wheelwright.Cloud.Server.Tests.Support.TestServer;

namespace Wheelwright.Cloud.Server.Tests;

/// <summary>The caps against a cheating client: currency credited by the player's own word per day, gallery models per player.</summary>
public sealed class PlayerLimitTests
{
    private static readonly InventoryItemReference Coins = new(AlternateId: new(CatalogAlternateId.FriendlyId, "CarCoins"));

    private static async Task<int> BalanceAsync(CloudClient client) =>
        Ok(await client.GetInventoryItemsAsync(new(Filter: "stackId eq 'default'", Count: 50))).Items.SingleOrDefault(i => i.Id == "coins")?.Amount ?? 0;

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task Self_credits_stop_at_the_daily_cap_until_the_next_utc_day(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, s =>
        {
            s.SeedFile = GameSeed;
            s.DailyCoinCreditLimit = 100;
        });

        // Late in the UTC day, so the refusal's retry time is the few minutes to midnight.
        server.Time.SetUtcNow(new DateTimeOffset(2026, 1, 1, 23, 50, 0, TimeSpan.Zero));
        var (cheater, _) = await server.NewPlayerAsync();
        var (honest, _) = await server.NewPlayerAsync();

        Ok(await cheater.AddInventoryItemsAsync(new(60, Coins, IdempotencyId: "first")));
        var refused = Fails(await cheater.AddInventoryItemsAsync(new(50, Coins)), CloudErrorCode.DailyCreditLimitReached);
        Assert.InRange(refused.RetryAfterSeconds ?? 0, 1, 600);
        Assert.Equal(60, await BalanceAsync(cheater));

        // Every way of adding counts, and a refused batch changes nothing at all.
        Fails(await cheater.ExecuteInventoryOperationsAsync(new([
            new InventoryOperation(Subtract: new SubtractInventoryItemsOperation(10, Coins)),
            new InventoryOperation(Add: new AddInventoryItemsOperation(41, Coins)),
        ])), CloudErrorCode.DailyCreditLimitReached);
        Assert.Equal(60, await BalanceAsync(cheater));
        Ok(await cheater.AddInventoryItemsAsync(new(40, Coins)));
        Fails(await cheater.AddInventoryItemsAsync(new(1, Coins)), CloudErrorCode.DailyCreditLimitReached);

        // A repeated request answers its first result without counting again; spending and other players are untouched.
        Ok(await cheater.AddInventoryItemsAsync(new(60, Coins, IdempotencyId: "first")));
        Ok(await cheater.SubtractInventoryItemsAsync(new(30, Coins)));
        Ok(await honest.AddInventoryItemsAsync(new(100, Coins)));
        Assert.Equal(70, await BalanceAsync(cheater));

        server.Time.SetUtcNow(new DateTimeOffset(2026, 1, 2, 0, 0, 0, TimeSpan.Zero));
        Ok(await cheater.AddInventoryItemsAsync(new(100, Coins)));
        Assert.Equal(170, await BalanceAsync(cheater));
    }

    [Theory]
    [MemberData(nameof(Backends.All), MemberType = typeof(Backends))]
    public async Task A_player_may_have_only_so_many_gallery_models(string backend)
    {
        await using var server = await TestServer.StartAsync(backend, s => s.MaxGalleryModelsPerPlayer = 2);
        var (maker, _) = await server.NewPlayerAsync();
        var (other, _) = await server.NewPlayerAsync();
        static CreateItemRequest Model(bool publish) =>
            new(new CatalogItem(Type: CatalogItem.TypeUgc, DisplayProperties: JsonSerializer.SerializeToElement(new { version = 5, modelHash = Guid.NewGuid().ToString("N") })), publish);

        var first = Ok(await maker.CreateItemAsync(Model(true))).Item;
        Ok(await maker.CreateItemAsync(Model(false)));
        Fails(await maker.CreateItemAsync(Model(true)), CloudErrorCode.ItemLimitReached);
        Ok(await other.CreateItemAsync(Model(true)));

        Ok(await maker.DeleteItemAsync(new(first.Id)));
        Ok(await maker.CreateItemAsync(Model(true)));
        Fails(await maker.CreateItemAsync(Model(true)), CloudErrorCode.ItemLimitReached);
    }
}
