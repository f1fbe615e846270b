using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>The caller's inventory: reading stacks, crediting currency, taking items out, buying, and batches of those.</summary>
internal static class InventoryEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        var inventory = app.ServiceProvider.GetRequiredService<InventoryCore>();

        app.MapOperation(
            CloudRoutes.GetInventoryItems,
            (v, r) => v.Range(nameof(r.Count), r.Count, 1, InventoryCore.MaxPageSize).Check(nameof(r.ContinuationToken), CatalogEndpoints.Token(r.ContinuationToken)),
            c => inventory.GetAsync(c.Player, c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.AddInventoryItems,
            (v, r) => Operations(v, [new InventoryOperation(Add: new AddInventoryItemsOperation(r.Amount, r.Item))], r.IdempotencyId),
            c => inventory.AddAsync(c.Player, c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.SubtractInventoryItems,
            (v, r) => Operations(v, [new InventoryOperation(Subtract: new SubtractInventoryItemsOperation(r.Amount, r.Item, r.DeleteEmptyStacks))], r.IdempotencyId),
            c => inventory.SubtractAsync(c.Player, c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.PurchaseInventoryItems,
            (v, r) => Operations(v, [new InventoryOperation(Purchase: new PurchaseInventoryItemsOperation(r.Amount, r.Item, r.PriceAmounts, r.DeleteEmptyStacks))], r.IdempotencyId),
            c => inventory.PurchaseAsync(c.Player, c.Request, c.Ct));

        app.MapOperation(
            CloudRoutes.ExecuteInventoryOperations,
            (v, r) => Operations(v, r.Operations, r.IdempotencyId),
            c => inventory.ExecuteAsync(c.Player, c.Request, c.Ct));
    }

    /// <summary>The request rules that need no database; the endpoints run them before anything else.</summary>
    private static void Operations(Validator v, IReadOnlyList<InventoryOperation> operations, string? idempotencyId)
    {
        v.Check("Operations", operations.Count is < 1 or > InventoryCore.MaxOperations ? $"operations must hold 1 to {InventoryCore.MaxOperations} operations" : null);
        v.Check("IdempotencyId", idempotencyId is null ? null : FieldRules.Id("idempotencyId", idempotencyId));
        foreach (var operation in operations.Take(InventoryCore.MaxOperations))
        {
            var set = operation is null ? 0 : (operation.Add is null ? 0 : 1) + (operation.Subtract is null ? 0 : 1) + (operation.Purchase is null ? 0 : 1);
            if (set != 1)
            {
                v.Check("Operations", "each operation must set exactly one of add, subtract and purchase");
                continue;
            }

            switch (operation)
            {
                case { Add: { } add }:
                    v.Range("Amount", add.Amount, 1, InventoryCore.MaxAddAmount);
                    Reference(v, add.Item);
                    break;
                case { Subtract: { } subtract }:
                    v.Range("Amount", subtract.Amount, 1, InventoryCore.MaxAmount);
                    Reference(v, subtract.Item);
                    break;
                case { Purchase: { } purchase }:
                    v.Range("Amount", purchase.Amount, 1, InventoryCore.MaxPurchaseAmount);
                    Reference(v, purchase.Item);
                    v.Check("PriceAmounts", purchase.PriceAmounts.Count > 10 ? "priceAmounts may hold at most 10 amounts" : null);
                    foreach (var price in purchase.PriceAmounts.Take(10))
                    {
                        if (price is null)
                        {
                            v.Check("PriceAmounts", "priceAmounts must not hold null");
                            continue;
                        }

                        v.Check("PriceAmounts", FieldRules.Id("each priceAmounts itemId", price.ItemId))
                            .Range("PriceAmounts", price.Amount, 0, InventoryCore.MaxAmount)
                            .Check("PriceAmounts", price.StackId is null ? null : FieldRules.Id("each priceAmounts stackId", price.StackId));
                    }

                    v.Check("PriceAmounts", purchase.PriceAmounts.Where(p => p is not null).GroupBy(p => p.ItemId).Any(g => g.Count() > 1)
                        ? "priceAmounts must name each item once" : null);
                    break;
            }
        }
    }

    private static void Reference(Validator v, InventoryItemReference item)
    {
        v.Check("Item", (item.Id is null) == (item.AlternateId is null) ? "item must name exactly one of id and alternateId" : null)
            .Check("Item", item.Id is null ? null : FieldRules.Id("item.id", item.Id))
            .Check("Item", item.AlternateId is { } alternate ? FieldRules.Id("item.alternateId.type", alternate.Type) ?? FieldRules.Id("item.alternateId.value", alternate.Value) : null)
            .Check("Item", item.StackId is null ? null : FieldRules.Id("item.stackId", item.StackId));
    }
}
