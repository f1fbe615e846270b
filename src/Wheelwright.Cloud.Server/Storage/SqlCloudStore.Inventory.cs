using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Dapper;
using Wheelwright.Cloud.Server.Core.Queries;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>Player inventories: every change is one transaction that checks the balances it takes from.</summary>
internal abstract partial class SqlCloudStore
{
    /// <summary>The most one stack may hold; amounts travel as 32-bit integers.</summary>
    public const long MaxStackAmount = int.MaxValue;

    /// <summary>Serialises one player's inventory changes on databases with concurrent writers, so they cannot deadlock or interleave.</summary>
    protected virtual Task LockPlayerAsync(DbConnection c, DbTransaction tx, string playerId) => Task.CompletedTask;

    public Task<IReadOnlyList<InventoryRow>> GetInventoryAsync(string playerId, FilterNode? filter, (string StackId, string ItemId)? after, int limit, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<InventoryRow>>(async c =>
        {
            var query = new SqlQuery().Append("SELECT v.stack_id, v.item_id, v.item_type, v.amount FROM inventory_items v WHERE v.player_id = ");
            query.Append(query.Parameter(playerId)).Append(" AND ").Filter(filter, "v.item_id");
            if (after is { } key)
            {
                var stack = query.Parameter(key.StackId);
                query.Append($" AND (v.stack_id > {stack} OR (v.stack_id = {stack} AND v.item_id > {query.Parameter(key.ItemId)}))");
            }

            query.Append(" ORDER BY v.stack_id, v.item_id LIMIT ").Append(query.Parameter(limit));
            return (await c.QueryAsync<InventoryRow>(query.Text, query.Parameters)).AsList();
        }, ct);

    /// <summary>
    /// Apply the deltas in order, all or none. A repeated idempotency id answers the stored first change (or
    /// <see cref="InventoryRefusal.IdempotencyReused"/> when it was used for another change) and changes nothing.
    /// </summary>
    public async Task<InventoryOutcome> ApplyInventoryAsync(string playerId, IReadOnlyList<InventoryDelta> deltas, string? idempotencyId, long now, long keepUntil, SelfCredit credit, CancellationToken ct)
    {
        var hash = idempotencyId is null ? "" : Convert.ToHexStringLower(SHA256.HashData(JsonSerializer.SerializeToUtf8Bytes(deltas)));
        try
        {
            return await WriteAsync(async (c, tx) =>
            {
                await LockPlayerAsync(c, tx, playerId);
                if (idempotencyId is not null && await StoredChangeAsync(c, tx, playerId, idempotencyId, hash) is { } stored)
                {
                    return stored;
                }

                await CountSelfCreditAsync(c, tx, playerId, credit);
                var touched = new List<(string StackId, string ItemId, string ItemType)>();
                foreach (var delta in deltas)
                {
                    await ApplyDeltaAsync(c, tx, playerId, delta, now, touched);
                }

                var items = new List<StoredStack>();
                foreach (var (stackId, itemId, itemType) in touched.Distinct())
                {
                    var amount = await c.QuerySingleOrDefaultAsync<long?>(
                        "SELECT amount FROM inventory_items WHERE player_id = @playerId AND stack_id = @stackId AND item_id = @itemId", new { playerId, stackId, itemId }, tx);
                    items.Add(new StoredStack(itemId, stackId, itemType, (int)(amount ?? 0)));
                }

                var change = new StoredInventoryChange(Guid.CreateVersion7().ToString("N"), items, idempotencyId);
                if (idempotencyId is not null)
                {
                    await c.ExecuteAsync(
                        "INSERT INTO inventory_idempotency (player_id, idempotency_id, request_hash, result, expires_at) VALUES (@playerId, @idempotencyId, @hash, @result, @keepUntil)",
                        new { playerId, idempotencyId, hash, result = StoreJson.Serialize(change), keepUntil },
                        tx);
                }

                return InventoryOutcome.Applied(change);
            }, ct);
        }
        catch (InventoryRefused refused)
        {
            return refused.Outcome;
        }
        catch (DbException e) when (idempotencyId is not null && IsUniqueViolation(e))
        {
            // The same key committed by a concurrent request between our check and our insert: answer its result.
            return await ReadAsync(async c =>
            {
                await using var tx = await c.BeginTransactionAsync(ct);
                return await StoredChangeAsync(c, tx, playerId, idempotencyId, hash) ?? throw new InvalidOperationException("the idempotency row vanished");
            }, ct);
        }
    }

    /// <summary>
    /// Adds the change's self-credit to the player's count of the day, or refuses the change when the count would
    /// pass the cap. Runs after the player's lock, so concurrent credits of one player count one after the other.
    /// </summary>
    private static async Task CountSelfCreditAsync(DbConnection c, DbTransaction tx, string playerId, SelfCredit credit)
    {
        if (credit.Amount <= 0 || credit.DailyLimit <= 0)
        {
            return;
        }

        var (day, credited) = (await c.QueryAsync<(long Day, long Credited)>(
            "SELECT credit_day, credited_today FROM players WHERE id = @playerId", new { playerId }, tx)).FirstOrDefault();
        var today = day == credit.Day ? credited : 0;
        if (today + credit.Amount > credit.DailyLimit)
        {
            throw new InventoryRefused(new InventoryOutcome(InventoryRefusal.DailyCreditCap) { Held = today });
        }

        await c.ExecuteAsync(
            "UPDATE players SET credit_day = @Day, credited_today = @total WHERE id = @playerId",
            new { playerId, credit.Day, total = today + credit.Amount },
            tx);
    }

    private static async Task<InventoryOutcome?> StoredChangeAsync(DbConnection c, DbTransaction tx, string playerId, string idempotencyId, string hash)
    {
        var row = (await c.QueryAsync<(string Hash, string Result)>(
            "SELECT request_hash, result FROM inventory_idempotency WHERE player_id = @playerId AND idempotency_id = @idempotencyId",
            new { playerId, idempotencyId }, tx)).FirstOrDefault();
        if (row.Result is null)
        {
            return null;
        }

        return row.Hash == hash
            ? InventoryOutcome.Applied(StoreJson.Deserialize<StoredInventoryChange>(row.Result))
            : new InventoryOutcome(InventoryRefusal.IdempotencyReused);
    }

    private async Task ApplyDeltaAsync(DbConnection c, DbTransaction tx, string playerId, InventoryDelta delta, long now, List<(string, string, string)> touched)
    {
        if (delta.Amount > 0)
        {
            var stackId = delta.StackId ?? Contracts.InventoryItem.DefaultStack;
            var added = await c.ExecuteAsync(
                "INSERT INTO inventory_items (player_id, stack_id, item_id, item_type, amount, updated_at) VALUES (@playerId, @stackId, @ItemId, @ItemType, @Amount, @now) " +
                "ON CONFLICT (player_id, stack_id, item_id) DO UPDATE SET amount = inventory_items.amount + excluded.amount, updated_at = excluded.updated_at " +
                "WHERE inventory_items.amount <= @max - excluded.amount",
                new { playerId, stackId, delta.ItemId, delta.ItemType, delta.Amount, now, max = MaxStackAmount },
                tx);
            if (added == 0)
            {
                throw new InventoryRefused(new InventoryOutcome(InventoryRefusal.StackFull) { ItemId = delta.ItemId, StackId = stackId });
            }

            touched.Add((stackId, delta.ItemId, delta.ItemType));
            return;
        }

        var need = -delta.Amount;
        var stacks = delta.StackId is { } only
            ? (await c.QueryAsync<(string StackId, long Amount)>(
                $"SELECT stack_id, amount FROM inventory_items WHERE player_id = @playerId AND stack_id = @only AND item_id = @ItemId{LockRows}",
                new { playerId, only, delta.ItemId }, tx)).AsList()
            : (await c.QueryAsync<(string StackId, long Amount)>(
                "SELECT stack_id, amount FROM inventory_items WHERE player_id = @playerId AND item_id = @ItemId " +
                $"ORDER BY CASE WHEN stack_id = @default THEN 0 ELSE 1 END, stack_id{LockRows}",
                new { playerId, delta.ItemId, @default = Contracts.InventoryItem.DefaultStack }, tx)).AsList();
        if (stacks.Sum(s => s.Amount) < need)
        {
            throw new InventoryRefused(new InventoryOutcome(InventoryRefusal.Insufficient)
            {
                ItemId = delta.ItemId,
                StackId = delta.StackId,
                Held = stacks.Sum(s => s.Amount),
                Needed = need,
            });
        }

        foreach (var (stackId, amount) in stacks)
        {
            if (need == 0)
            {
                break;
            }

            var take = Math.Min(amount, need);
            need -= take;

            // The amount >= condition keeps the balance from going below zero even if a row changed under us.
            var taken = await c.ExecuteAsync(
                "UPDATE inventory_items SET amount = amount - @take, updated_at = @now WHERE player_id = @playerId AND stack_id = @stackId AND item_id = @ItemId AND amount >= @take",
                new { playerId, stackId, delta.ItemId, take, now }, tx);
            if (taken == 0)
            {
                throw new InventoryRefused(new InventoryOutcome(InventoryRefusal.ChangedMeanwhile) { ItemId = delta.ItemId, StackId = stackId });
            }

            if (delta.DeleteEmptyStacks)
            {
                await c.ExecuteAsync(
                    "DELETE FROM inventory_items WHERE player_id = @playerId AND stack_id = @stackId AND item_id = @ItemId AND amount = 0",
                    new { playerId, stackId, delta.ItemId }, tx);
            }

            touched.Add((stackId, delta.ItemId, delta.ItemType));
        }
    }
}
