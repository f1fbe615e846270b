using System.Text.Json;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core.Queries;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>The catalogue: searches, single items, players' models and their reviews.</summary>
internal sealed class CatalogCore(ICatalogStore store, TimeProvider time, QueryTokens tokens, PlayerEntities entities, PlayerLimits limits)
{
    public const int DefaultPageSize = 10;
    public const int MaxPageSize = 50;
    public const int MaxDisplayPropertiesBytes = 64 * 1024;

    public async Task<SearchItemsResponse> SearchAsync(SearchItemsRequest request, CancellationToken ct)
    {
        var filter = QueryParser.ParseFilter(request.Filter, QueryFields.Catalog);
        var order = QueryParser.ParseOrderBy(request.OrderBy, QueryFields.Catalog);
        var scope = "catalog\n" + request.Filter + "\n" + request.OrderBy;
        var after = request.ContinuationToken is { } token ? tokens.Read(token, scope, order.Count + 1) : null;
        var count = request.Count ?? DefaultPageSize;

        // One row more than asked tells whether another page follows.
        var rows = await store.SearchCatalogAsync(filter, order, after, count + 1, ct);
        var page = rows.Take(count).ToList();
        string? next = null;
        if (rows.Count > count)
        {
            var last = page[^1];
            next = tokens.Create(scope, [.. order.Select(t => SortValue(last, t.Field)), last.Seq]);
        }

        return new SearchItemsResponse(page.Select(ToItem).ToList(), next);
    }

    public async Task<GetItemResponse> GetAsync(PlayerSession caller, GetItemRequest request, CancellationToken ct)
    {
        var row = request.Id is { } id
            ? await store.GetCatalogItemAsync(id, ct)
            : await store.GetCatalogItemByAlternateIdAsync(request.AlternateId!.Type, request.AlternateId.Value, ct);

        // An unpublished model is its creator's business only.
        if (row is null || (row.Published == 0 && row.CreatorKey != PlayerEntities.Key(await entities.GetAsync(caller, ct))))
        {
            throw new CloudException(CloudErrorCode.ItemNotFound, "no catalogue item has this id");
        }

        return new GetItemResponse(ToItem(row));
    }

    public async Task<ItemResult> CreateAsync(PlayerSession caller, CreateItemRequest request, CancellationToken ct)
    {
        var creator = await CheckModelAsync(caller, request.Item, ct);
        var now = Now();
        var row = new CatalogRow
        {
            Id = Secrets.NewId(),
            ItemType = CatalogItem.TypeUgc,
            CreatorKey = PlayerEntities.Key(creator),
            Title = Json(request.Item.Title),
            DisplayProperties = request.Item.DisplayProperties?.GetRawText(),
            Published = request.Publish ? 1 : 0,
            CreatedAt = now,
            UpdatedAt = now,
        };
        if (!await store.CreateOwnedItemAsync(caller.PlayerId, row, limits.MaxOwnedModels, ct))
        {
            throw new CloudException(CloudErrorCode.ItemLimitReached, $"a player may have at most {limits.MaxOwnedModels} gallery models; delete one to publish another");
        }

        return new ItemResult(ToItem(row));
    }

    public async Task<ItemResult> UpdateAsync(PlayerSession caller, UpdateItemRequest request, CancellationToken ct)
    {
        var creator = await CheckModelAsync(caller, request.Item, ct);
        var (outcome, row) = await store.UpdateCreatedItemAsync(
            request.Item.Id, PlayerEntities.Key(creator), Json(request.Item.Title), request.Item.DisplayProperties?.GetRawText(), request.Publish, Now(), ct);
        Check(outcome, "changed");
        return new ItemResult(ToItem(row!));
    }

    public async Task<EmptyResult> DeleteAsync(PlayerSession caller, string id, CancellationToken ct)
    {
        Check(await store.DeleteCreatedItemAsync(id, PlayerEntities.Key(await entities.GetAsync(caller, ct)), ct), "deleted");
        return new EmptyResult();
    }

    public async Task<EmptyResult> ReviewAsync(PlayerSession caller, ReviewItemRequest request, CancellationToken ct)
    {
        var outcome = await store.ReviewItemAsync(request.Id, caller.PlayerId, PlayerEntities.Key(await entities.GetAsync(caller, ct)), request.Review.Rating, Now(), ct);
        if (outcome == ItemOutcome.NotOwner)
        {
            throw new CloudException(CloudErrorCode.NotItemOwner, "players cannot review their own items");
        }

        Check(outcome, "reviewed");
        return new EmptyResult();
    }

    public async Task<GetItemReviewResult> GetReviewAsync(PlayerSession caller, string id, CancellationToken ct) =>
        await store.GetReviewAsync(id, caller.PlayerId, ct) is { } review
            ? new GetItemReviewResult(new ItemReview(review.Rating, Profiles.Time(review.SubmittedAt)))
            : new GetItemReviewResult();

    /// <summary>The rules of a model sent by a player; the creator is always the caller.</summary>
    private async Task<EntityKey> CheckModelAsync(PlayerSession caller, CatalogItem item, CancellationToken ct)
    {
        var creator = await entities.GetAsync(caller, ct);
        if (item.CreatorEntity is { } named && named != creator)
        {
            throw new CloudException(CloudErrorCode.NotItemOwner, "creatorEntity must be the caller's own entity (or absent)");
        }

        return creator;
    }

    public static CatalogItem ToItem(CatalogRow row) => new(
        row.Id,
        row.ItemType,
        row.ContentType.Length == 0 ? null : row.ContentType,
        Read<List<CatalogAlternateId>>(row.AlternateIds),
        Read<Dictionary<string, string>>(row.Title),
        Read<CatalogPriceOptions>(row.PriceOptions),
        Read<List<CatalogItemReference>>(row.ItemReferences),
        row.DisplayProperties is null ? null : JsonDocument.Parse(row.DisplayProperties).RootElement.Clone(),
        Creator(row.CreatorKey),
        Profiles.Time(row.CreatedAt),
        row.ItemType == CatalogItem.TypeUgc
            ? new Rating(row.RatingCount == 0 ? null : row.RatingAverage, (int)row.RatingCount, (int)row.Rating1, (int)row.Rating2, (int)row.Rating3, (int)row.Rating4, (int)row.Rating5)
            : null);

    public static string? Json<T>(T? value)
        where T : class =>
        value is null ? null : JsonSerializer.Serialize(value, CloudJson.Strict);

    private static T? Read<T>(string? json)
        where T : class =>
        json is null ? null : JsonSerializer.Deserialize<T>(json, CloudJson.Lenient);

    private static EntityKey? Creator(string key)
    {
        var bang = key.IndexOf('!');
        return bang > 0 ? new EntityKey(key[(bang + 1)..], key[..bang]) : null;
    }

    private static object SortValue(CatalogRow row, QueryField field) => field.Column switch
    {
        "i.item_type" => row.ItemType,
        "i.content_type" => row.ContentType,
        "i.rating_average" => row.RatingAverage,
        "i.rating_count" => row.RatingCount,
        "i.created_at" => row.CreatedAt,
        _ => throw new ArgumentOutOfRangeException(nameof(field), field.Name),
    };

    private static void Check(ItemOutcome outcome, string verb)
    {
        switch (outcome)
        {
            case ItemOutcome.Missing:
                throw new CloudException(CloudErrorCode.ItemNotFound, "no published item has this id");
            case ItemOutcome.NotOwner:
                throw new CloudException(CloudErrorCode.NotItemOwner, $"only the creator of an item may have it {verb}");
        }
    }

    private long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();
}
