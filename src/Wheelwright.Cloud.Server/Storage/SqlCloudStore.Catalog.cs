using System.Data.Common;
using System.Text.Json;
using Dapper;
using Wheelwright.Cloud.Server.Core.Queries;

namespace Wheelwright.Cloud.Server.Storage;

/// <summary>The catalogue, its display-property index and reviews.</summary>
internal abstract partial class SqlCloudStore
{
    private const string CatalogColumns =
        "i.seq, i.id, i.item_type, i.content_type, i.creator_key, i.title, i.alternate_ids, i.price_options, i.item_references, i.display_properties, " +
        "i.published, i.created_at, i.updated_at, i.rating_count, i.rating_1, i.rating_2, i.rating_3, i.rating_4, i.rating_5, i.rating_average";

    /// <summary>Display property values longer than this (a model's compressed data) are not indexed.</summary>
    public const int MaxIndexedPropertyLength = 256;

    /// <summary>" FOR UPDATE" where the database locks rows read in a transaction; SQLite has one writer and needs none.</summary>
    protected virtual string LockRows => "";

    /// <summary>" FOR SHARE": readers that must not overlap a writer of the same row.</summary>
    protected virtual string ShareRows => "";

    public Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(IReadOnlyList<string>? keys, CancellationToken ct) =>
        ReadAsync<IReadOnlyDictionary<string, string>>(async c =>
        {
            var rows = keys is null
                ? await c.QueryAsync<(string Key, string Value)>("SELECT data_key, data_value FROM title_data")
                : await c.QueryAsync<(string Key, string Value)>($"SELECT data_key, data_value FROM title_data WHERE {InList("data_key", "keys")}", new { keys = keys.ToArray() });
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in rows)
            {
                data[key] = value;
            }

            return data;
        }, ct);

    public Task SetTitleDataAsync(string key, string? value, CancellationToken ct) =>
        WriteAsync((c, tx) => c.ExecuteAsync(
            value is null
                ? "DELETE FROM title_data WHERE data_key = @key"
                : "INSERT INTO title_data (data_key, data_value) VALUES (@key, @value) ON CONFLICT (data_key) DO UPDATE SET data_value = excluded.data_value",
            new { key, value },
            tx), ct);

    public Task SeedTitleDataAsync(IReadOnlyDictionary<string, string> data, CancellationToken ct) =>
        WriteAsync((c, tx) => c.ExecuteAsync(
            "INSERT INTO title_data (data_key, data_value) VALUES (@Key, @Value) ON CONFLICT (data_key) DO NOTHING",
            data.Select(pair => new { pair.Key, pair.Value }),
            tx), ct);

    public Task<bool> CreateOwnedItemAsync(string playerId, CatalogRow item, int maxOwned, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            if (maxOwned > 0)
            {
                // The player's lock makes two models published at once count one after the other.
                await LockPlayerAsync(c, tx, playerId);
                var owned = await c.ExecuteScalarAsync<long>(
                    "SELECT COUNT(*) FROM catalog_items WHERE creator_key = @CreatorKey AND item_type = @ItemType", new { item.CreatorKey, item.ItemType }, tx);
                if (owned >= maxOwned)
                {
                    return false;
                }
            }

            await InsertItemAsync(c, tx, item);
            return true;
        }, ct);

    public Task<int> SeedCatalogAsync(IReadOnlyList<CatalogRow> items, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var added = 0;
            foreach (var item in items)
            {
                if (await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM catalog_items WHERE id = @Id", item, tx) == 0)
                {
                    await InsertItemAsync(c, tx, item);
                    added++;
                }
            }

            return added;
        }, ct);

    public async Task<IReadOnlyList<CatalogRow>> SearchCatalogAsync(FilterNode? filter, IReadOnlyList<OrderTerm> order, IReadOnlyList<JsonElement>? after, int limit, CancellationToken ct)
    {
        var query = new SqlQuery().Append($"SELECT {CatalogColumns} FROM catalog_items i WHERE i.published = 1 AND ").Filter(filter);
        if (after is not null)
        {
            query.Append(" AND ").After(order, after, "i.seq");
        }

        // The page size goes into the text, not a parameter, so a kept SQLite statement is not recompiled per run.
        query.OrderBy(order, "i.seq").Append(" LIMIT ").Append(limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var values = query.Parameters.ParameterNames.Select(n => ("@" + n, (object?)query.Parameters.Get<object>(n))).ToArray();
        Func<DbDataReader, CatalogRow>? parse = null;
        return await HotQueryAsync(query.Text, values, r => (parse ??= r.GetRowParser<CatalogRow>())(r), ct);
    }

    public Task<CatalogRow?> GetCatalogItemAsync(string id, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<CatalogRow>($"SELECT {CatalogColumns} FROM catalog_items i WHERE i.id = @id", new { id }), ct);

    public Task<CatalogRow?> GetCatalogItemByAlternateIdAsync(string type, string value, CancellationToken ct) =>
        ReadAsync(c => c.QuerySingleOrDefaultAsync<CatalogRow>(
            $"SELECT {CatalogColumns} FROM catalog_alternate_ids a JOIN catalog_items i ON i.id = a.item_id WHERE a.id_type = @type AND a.id_value = @value",
            new { type, value }), ct);

    public Task<IReadOnlyList<CatalogRow>> GetCatalogItemsAsync(IReadOnlyCollection<string> ids, CancellationToken ct) =>
        ReadAsync<IReadOnlyList<CatalogRow>>(async c => (await c.QueryAsync<CatalogRow>(
            $"SELECT {CatalogColumns} FROM catalog_items i WHERE {InList("i.id", "ids")}", new { ids = ids.ToArray() })).AsList(), ct);

    public Task CreateCatalogItemAsync(CatalogRow item, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            await InsertItemAsync(c, tx, item);
            return 0;
        }, ct);

    public Task<(ItemOutcome Outcome, CatalogRow? Item)> UpdateCreatedItemAsync(string id, string creatorKey, string? title, string? displayProperties, bool publish, long now, CancellationToken ct) =>
        WriteAsync<(ItemOutcome, CatalogRow?)>(async (c, tx) =>
        {
            var owner = await c.QuerySingleOrDefaultAsync<string?>($"SELECT creator_key FROM catalog_items WHERE id = @id{LockRows}", new { id }, tx);
            if (owner is null)
            {
                return (ItemOutcome.Missing, null);
            }

            if (owner.Length == 0 || owner != creatorKey)
            {
                return (ItemOutcome.NotOwner, null);
            }

            await c.ExecuteAsync(
                "UPDATE catalog_items SET title = @title, display_properties = @displayProperties, published = @published, updated_at = @now WHERE id = @id",
                new { id, title, displayProperties, published = publish ? 1 : 0, now },
                tx);
            await c.ExecuteAsync("DELETE FROM catalog_item_properties WHERE item_id = @id", new { id }, tx);
            await InsertPropertiesAsync(c, tx, id, displayProperties);
            return (ItemOutcome.Done, await c.QuerySingleAsync<CatalogRow>($"SELECT {CatalogColumns} FROM catalog_items i WHERE i.id = @id", new { id }, tx));
        }, ct);

    public Task<ItemOutcome> DeleteCreatedItemAsync(string id, string creatorKey, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var owner = await c.QuerySingleOrDefaultAsync<string?>($"SELECT creator_key FROM catalog_items WHERE id = @id{LockRows}", new { id }, tx);
            if (owner is null)
            {
                return ItemOutcome.Missing;
            }

            if (owner.Length == 0 || owner != creatorKey)
            {
                return ItemOutcome.NotOwner;
            }

            await DeleteItemRowsAsync(c, tx, [id]);
            return ItemOutcome.Done;
        }, ct);

    /// <summary>Store or replace the player's review and bring the item's rating up to date in the same transaction.</summary>
    public Task<ItemOutcome> ReviewItemAsync(string itemId, string playerId, string reviewerKey, int rating, long now, CancellationToken ct) =>
        WriteAsync(async (c, tx) =>
        {
            var owner = await c.QuerySingleOrDefaultAsync<string?>(
                $"SELECT creator_key FROM catalog_items WHERE id = @itemId AND published = 1{LockRows}", new { itemId }, tx);
            if (owner is null)
            {
                return ItemOutcome.Missing;
            }

            if (owner == reviewerKey)
            {
                return ItemOutcome.NotOwner;
            }

            var old = await c.QuerySingleOrDefaultAsync<int?>(
                "SELECT rating FROM catalog_reviews WHERE item_id = @itemId AND player_id = @playerId", new { itemId, playerId }, tx);
            if (old is null)
            {
                await c.ExecuteAsync(
                    "INSERT INTO catalog_reviews (item_id, player_id, rating, submitted_at) VALUES (@itemId, @playerId, @rating, @now)",
                    new { itemId, playerId, rating, now }, tx);
            }
            else
            {
                await c.ExecuteAsync(
                    "UPDATE catalog_reviews SET rating = @rating, submitted_at = @now WHERE item_id = @itemId AND player_id = @playerId",
                    new { itemId, playerId, rating, now }, tx);
            }

            await RecountRatingsAsync(c, tx, [itemId]);
            return ItemOutcome.Done;
        }, ct);

    public Task<(int Rating, long SubmittedAt)?> GetReviewAsync(string itemId, string playerId, CancellationToken ct) =>
        ReadAsync(async c =>
        {
            var rows = await c.QueryAsync<(int, long)>(
                "SELECT rating, submitted_at FROM catalog_reviews WHERE item_id = @itemId AND player_id = @playerId", new { itemId, playerId });
            return rows.Select(r => ((int, long)?)r).FirstOrDefault();
        }, ct);

    /// <summary>The rating columns of the items recomputed from their reviews (one item's reviews are few).</summary>
    private async Task RecountRatingsAsync(DbConnection c, DbTransaction tx, IReadOnlyList<string> itemIds)
    {
        foreach (var itemId in itemIds)
        {
            var counts = (await c.QueryAsync<(int Rating, long Count)>(
                "SELECT rating, COUNT(*) FROM catalog_reviews WHERE item_id = @itemId GROUP BY rating", new { itemId }, tx)).ToDictionary(r => r.Rating, r => r.Count);
            long Star(int n) => counts.GetValueOrDefault(n);
            var total = counts.Values.Sum();
            var average = total == 0 ? 0.0 : counts.Sum(p => (double)p.Key * p.Value) / total;
            await c.ExecuteAsync(
                "UPDATE catalog_items SET rating_count = @total, rating_1 = @r1, rating_2 = @r2, rating_3 = @r3, rating_4 = @r4, rating_5 = @r5, rating_average = @average WHERE id = @itemId",
                new { itemId, total, r1 = Star(1), r2 = Star(2), r3 = Star(3), r4 = Star(4), r5 = Star(5), average },
                tx);
        }
    }

    private static async Task InsertItemAsync(DbConnection c, DbTransaction tx, CatalogRow item)
    {
        await c.ExecuteAsync(
            "INSERT INTO catalog_items (id, item_type, content_type, creator_key, title, alternate_ids, price_options, item_references, display_properties, published, created_at, updated_at) " +
            "VALUES (@Id, @ItemType, @ContentType, @CreatorKey, @Title, @AlternateIds, @PriceOptions, @ItemReferences, @DisplayProperties, @Published, @CreatedAt, @UpdatedAt)",
            item,
            tx);
        foreach (var (type, value) in item.AlternateIdList)
        {
            await c.ExecuteAsync(
                "INSERT INTO catalog_alternate_ids (id_type, id_value, item_id) VALUES (@type, @value, @id)", new { type, value, id = item.Id }, tx);
        }

        await InsertPropertiesAsync(c, tx, item.Id, item.DisplayProperties);
    }

    private static Task InsertPropertiesAsync(DbConnection c, DbTransaction tx, string itemId, string? displayProperties)
    {
        if (displayProperties is null)
        {
            return Task.CompletedTask;
        }

        var rows = new List<object>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using (var document = JsonDocument.Parse(displayProperties))
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                return Task.CompletedTask;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Name.Length > QueryFields.MaxPropertyNameLength || !seen.Add(member.Name))
                {
                    continue;
                }

                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String when member.Value.GetString()!.Length <= MaxIndexedPropertyLength:
                        rows.Add(new { itemId, name = member.Name, text = member.Value.GetString(), number = (double?)null });
                        break;
                    case JsonValueKind.Number when member.Value.TryGetDouble(out var number) && double.IsFinite(number):
                        rows.Add(new { itemId, name = member.Name, text = (string?)null, number = (double?)number });
                        break;
                }
            }
        }

        return rows.Count == 0
            ? Task.CompletedTask
            : c.ExecuteAsync("INSERT INTO catalog_item_properties (item_id, name, value_text, value_number) VALUES (@itemId, @name, @text, @number)", rows, tx);
    }

    private async Task DeleteItemRowsAsync(DbConnection c, DbTransaction tx, IReadOnlyList<string> ids)
    {
        var array = ids.ToArray();
        foreach (var table in new[] { ("catalog_item_properties", "item_id"), ("catalog_reviews", "item_id"), ("catalog_alternate_ids", "item_id"), ("catalog_items", "id") })
        {
            await c.ExecuteAsync($"DELETE FROM {table.Item1} WHERE {InList(table.Item2, "ids")}", new { ids = array }, tx);
        }
    }

    /// <summary>Part of deleting a player: their models go, and the items they reviewed lose those reviews.</summary>
    private async Task DeletePlayerCatalogAsync(DbConnection c, DbTransaction tx, string playerId)
    {
        var entityId = await c.QuerySingleOrDefaultAsync<string?>("SELECT entity_id FROM players WHERE id = @playerId", new { playerId }, tx);
        if (entityId is not null)
        {
            var own = (await c.QueryAsync<string>(
                "SELECT id FROM catalog_items WHERE creator_key = @key", new { key = Contracts.EntityKey.TitlePlayerAccount + "!" + entityId }, tx)).AsList();
            if (own.Count > 0)
            {
                await DeleteItemRowsAsync(c, tx, own);
            }
        }

        var reviewed = (await c.QueryAsync<string>("SELECT item_id FROM catalog_reviews WHERE player_id = @playerId", new { playerId }, tx)).AsList();
        await c.ExecuteAsync("DELETE FROM catalog_reviews WHERE player_id = @playerId", new { playerId }, tx);
        await RecountRatingsAsync(c, tx, reviewed);
    }
}
