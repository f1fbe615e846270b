using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core.Queries;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>
/// Player inventories. Each request is checked against the catalogue (prices on the server, never the client's),
/// turned into deltas and applied by the store as one transaction that checks every balance it takes from.
/// </summary>
internal sealed class InventoryCore(IInventoryStore store, ICatalogStore catalog, TimeProvider time, QueryTokens tokens, PlayerEntities entities, PlayerLimits limits)
{
    public const int DefaultPageSize = 10;
    public const int MaxPageSize = 50;
    public const int MaxAddAmount = 1000;
    public const int MaxAmount = 1_000_000;
    public const int MaxPurchaseAmount = 1000;
    public const int MaxOperations = 50;

    public const long MillisecondsPerDay = 86_400_000;

    /// <summary>
    /// How long a repeated idempotency id still answers the first result: longer than a store keeps a purchase
    /// waiting for its confirmation (three days), so a receipt delivered again late still credits once.
    /// </summary>
    public static readonly TimeSpan IdempotencyLifetime = TimeSpan.FromDays(7);

    public async Task<GetInventoryItemsResponse> GetAsync(PlayerSession caller, GetInventoryItemsRequest request, CancellationToken ct)
    {
        await entities.CheckCallerAsync(caller, request.Entity, ct);
        var filter = QueryParser.ParseFilter(request.Filter, QueryFields.Inventory);
        var scope = "inventory\n" + caller.PlayerId + "\n" + request.Filter;
        (string, string)? after = null;
        if (request.ContinuationToken is { } token)
        {
            var keys = tokens.Read(token, scope, 2);
            after = (keys[0].GetString()!, keys[1].GetString()!);
        }

        var count = request.Count ?? DefaultPageSize;
        var rows = await store.GetInventoryAsync(caller.PlayerId, filter, after, count + 1, ct);
        var page = rows.Take(count).ToList();
        var next = rows.Count > count ? tokens.Create(scope, [page[^1].StackId, page[^1].ItemId]) : null;
        return new GetInventoryItemsResponse(page.Select(r => new InventoryItem(r.ItemId, r.StackId, r.ItemType, (int)r.Amount)).ToList(), next);
    }

    public async Task<InventoryChangeResult> AddAsync(PlayerSession caller, AddInventoryItemsRequest request, CancellationToken ct)
    {
        await entities.CheckCallerAsync(caller, request.Entity, ct);
        return await ApplyAsync(caller, [new InventoryOperation(Add: new AddInventoryItemsOperation(request.Amount, request.Item))], request.IdempotencyId, ct);
    }

    public async Task<InventoryChangeResult> SubtractAsync(PlayerSession caller, SubtractInventoryItemsRequest request, CancellationToken ct)
    {
        await entities.CheckCallerAsync(caller, request.Entity, ct);
        return await ApplyAsync(
            caller, [new InventoryOperation(Subtract: new SubtractInventoryItemsOperation(request.Amount, request.Item, request.DeleteEmptyStacks))], request.IdempotencyId, ct);
    }

    public async Task<InventoryChangeResult> PurchaseAsync(PlayerSession caller, PurchaseInventoryItemsRequest request, CancellationToken ct)
    {
        await entities.CheckCallerAsync(caller, request.Entity, ct);
        return await ApplyAsync(
            caller,
            [new InventoryOperation(Purchase: new PurchaseInventoryItemsOperation(request.Amount, request.Item, request.PriceAmounts, request.DeleteEmptyStacks))],
            request.IdempotencyId,
            ct);
    }

    public async Task<InventoryChangeResult> ExecuteAsync(PlayerSession caller, ExecuteInventoryOperationsRequest request, CancellationToken ct)
    {
        await entities.CheckCallerAsync(caller, request.Entity, ct);
        return await ApplyAsync(caller, request.Operations, request.IdempotencyId, ct);
    }

    private async Task<InventoryChangeResult> ApplyAsync(PlayerSession caller, IReadOnlyList<InventoryOperation> operations, string? idempotencyId, CancellationToken ct)
    {
        var deltas = new List<InventoryDelta>();
        foreach (var operation in operations)
        {
            switch (operation)
            {
                case { Add: { } add }:
                    var credited = await ResolveAsync(add.Item, ct);
                    if (credited.ItemType != CatalogItem.TypeCurrency)
                    {
                        // Players may credit themselves only currency (rewarded adverts, the coin pack); parts are bought.
                        throw CloudException.InvalidField("Item", $"only a currency can be added; {credited.Id} is a {credited.ItemType}, buy it instead");
                    }

                    deltas.Add(new InventoryDelta(credited.Id, credited.ItemType, add.Item.StackId ?? InventoryItem.DefaultStack, add.Amount, false));
                    break;
                case { Subtract: { } subtract }:
                    var taken = await ResolveAsync(subtract.Item, ct);
                    deltas.Add(new InventoryDelta(taken.Id, taken.ItemType, subtract.Item.StackId ?? InventoryItem.DefaultStack, -subtract.Amount, subtract.DeleteEmptyStacks));
                    break;
                case { Purchase: { } purchase }:
                    deltas.AddRange(await PurchaseDeltasAsync(purchase, ct));
                    break;
            }
        }

        // Only Add credits the player by their own word; purchases and gift bundles are paid for.
        var selfCredit = operations.Where(o => o.Add is not null).Sum(o => (long)o.Add!.Amount);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var credit = new SelfCredit(selfCredit, limits.DailyCurrencyCredit, now / MillisecondsPerDay);
        var outcome = await store.ApplyInventoryAsync(caller.PlayerId, deltas, idempotencyId, now, now + (long)IdempotencyLifetime.TotalMilliseconds, credit, ct);
        return outcome.Change is { } change
            ? new InventoryChangeResult(change.TransactionId, change.Items.Select(i => new InventoryItem(i.Id, i.StackId, i.Type, i.Amount)).ToList(), change.IdempotencyId)
            : throw Refusal(outcome, credit, now);
    }

    private static CloudException Refusal(InventoryOutcome outcome, SelfCredit credit, long now)
    {
        switch (outcome.Refusal)
        {
            case InventoryRefusal.IdempotencyReused:
                return new CloudException(CloudErrorCode.IdempotencyKeyReused, "this idempotencyId was already used for a different change; use a new one");
            case InventoryRefusal.DailyCreditCap:
                var today = outcome.Held;
                var secondsToMidnight = (int)Math.Ceiling((((credit.Day + 1) * MillisecondsPerDay) - now) / 1000.0);
                return new CloudException(
                    CloudErrorCode.DailyCreditLimitReached,
                    $"a player may add at most {credit.DailyLimit} of a currency to their own inventory per UTC day; {today} added today, {credit.Amount} more asked",
                    new Dictionary<string, IReadOnlyList<string>> { ["Amount"] = [$"at most {Math.Max(0, credit.DailyLimit - today)} more today"] },
                    Math.Clamp(secondsToMidnight, 1, 86_400));
            case InventoryRefusal.StackFull:
                return CloudException.InvalidField("Amount", $"the stack {outcome.StackId} of {outcome.ItemId} would hold more than {SqlCloudStore.MaxStackAmount}");
            case InventoryRefusal.Insufficient:
                return new CloudException(
                    CloudErrorCode.InsufficientFunds,
                    $"the player holds {outcome.Held} of {outcome.ItemId}{(outcome.StackId is null ? "" : " in the stack " + outcome.StackId)}, fewer than the {outcome.Needed} needed",
                    new Dictionary<string, IReadOnlyList<string>> { [outcome.ItemId!] = [$"needs {outcome.Needed}, holds {outcome.Held}"] });
            case InventoryRefusal.ChangedMeanwhile:
                return new CloudException(CloudErrorCode.InsufficientFunds, $"the stack {outcome.StackId} of {outcome.ItemId} changed while it was being paid from; try again");
            default:
                throw new ArgumentOutOfRangeException(nameof(outcome), outcome.Refusal, "an inventory change without a result must have a refusal");
        }
    }

    private async Task<IEnumerable<InventoryDelta>> PurchaseDeltasAsync(PurchaseInventoryItemsOperation purchase, CancellationToken ct)
    {
        var item = await ResolveAsync(purchase.Item, ct);
        if (item.ItemType is not (CatalogItem.TypeCatalogItem or CatalogItem.TypeBundle or CatalogItem.TypeCurrency))
        {
            throw CloudException.InvalidField("Item", $"{item.Id} is not for sale");
        }

        var prices = CatalogCore.ToItem(item).PriceOptions?.Prices ?? [];
        var asked = purchase.PriceAmounts.Where(p => p.Amount > 0).ToDictionary(p => p.ItemId, p => p.Amount, StringComparer.Ordinal);
        var price = prices.FirstOrDefault(p =>
            p.Amounts.Where(a => a.Amount > 0).ToDictionary(a => a.ItemId, a => a.Amount, StringComparer.Ordinal) is var amounts
            && amounts.Count == asked.Count
            && amounts.All(a => asked.TryGetValue(a.Key, out var n) && n == a.Value));
        if (price is null)
        {
            throw CloudException.InvalidField("PriceAmounts", prices.Count == 0
                ? $"{item.Id} has no price and cannot be bought"
                : $"priceAmounts must be one of the prices of {item.Id} per unit; the catalogue may have changed, load it again");
        }

        var delivered = item.ItemType == CatalogItem.TypeBundle
            ? (CatalogCore.ToItem(item).ItemReferences ?? []).Select(r => (r.Id, (long)(r.Amount ?? 1))).ToList()
            : [(item.Id, 1L)];
        var types = (await catalog.GetCatalogItemsAsync([.. delivered.Select(d => d.Item1), .. asked.Keys], ct)).ToDictionary(r => r.Id, r => r.ItemType, StringComparer.Ordinal);
        string TypeOf(string id) => types.TryGetValue(id, out var type) ? type : throw new CloudException(CloudErrorCode.ItemNotFound, $"the catalogue item {id} no longer exists");

        var stackOf = purchase.PriceAmounts.ToDictionary(p => p.ItemId, p => p.StackId, StringComparer.Ordinal);
        var deltas = asked.Select(a => new InventoryDelta(a.Key, TypeOf(a.Key), stackOf[a.Key], -(long)a.Value * purchase.Amount, purchase.DeleteEmptyStacks)).ToList();
        deltas.AddRange(delivered.Select(d => new InventoryDelta(d.Item1, TypeOf(d.Item1), purchase.Item.StackId ?? InventoryItem.DefaultStack, d.Item2 * purchase.Amount, false)));
        return deltas;
    }

    private async Task<CatalogRow> ResolveAsync(InventoryItemReference reference, CancellationToken ct)
    {
        var row = reference.Id is { } id
            ? await catalog.GetCatalogItemAsync(id, ct)
            : await catalog.GetCatalogItemByAlternateIdAsync(reference.AlternateId!.Type, reference.AlternateId.Value, ct);
        return row is { Published: 1 } && row.ItemType != CatalogItem.TypeUgc
            ? row
            : throw new CloudException(CloudErrorCode.ItemNotFound, "no catalogue item that players can hold has this id");
    }
}
