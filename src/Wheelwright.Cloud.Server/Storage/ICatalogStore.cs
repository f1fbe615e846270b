namespace Wheelwright.Cloud.Server.Storage;

/// <summary>Catalogue and content: the title data, the shop's items and the players' models with their reviews.</summary>
internal interface ICatalogStore
{
    /// <summary>All title data, or only the listed keys that exist.</summary>
    Task<IReadOnlyDictionary<string, string>> GetTitleDataAsync(IReadOnlyList<string>? keys, CancellationToken ct);

    /// <summary>Set or (with a null value) remove a key.</summary>
    Task SetTitleDataAsync(string key, string? value, CancellationToken ct);

    /// <summary>Add the keys that are not there yet; existing values stay, so changes made on the server survive restarts.</summary>
    Task SeedTitleDataAsync(IReadOnlyDictionary<string, string> data, CancellationToken ct);

    /// <summary>Add the items whose ids are not there yet; returns how many were added.</summary>
    Task<int> SeedCatalogAsync(IReadOnlyList<CatalogRow> items, CancellationToken ct);

    /// <summary>Published items matching the filter in the order, after the given sort key of the previous page.</summary>
    Task<IReadOnlyList<CatalogRow>> SearchCatalogAsync(Core.Queries.FilterNode? filter, IReadOnlyList<Core.Queries.OrderTerm> order, IReadOnlyList<System.Text.Json.JsonElement>? after, int limit, CancellationToken ct);

    Task<CatalogRow?> GetCatalogItemAsync(string id, CancellationToken ct);

    Task<CatalogRow?> GetCatalogItemByAlternateIdAsync(string type, string value, CancellationToken ct);

    Task<IReadOnlyList<CatalogRow>> GetCatalogItemsAsync(IReadOnlyCollection<string> ids, CancellationToken ct);

    Task CreateCatalogItemAsync(CatalogRow item, CancellationToken ct);

    /// <summary>Create a player's gallery model unless they already have <paramref name="maxOwned"/> (0: no cap); false when they have.</summary>
    Task<bool> CreateOwnedItemAsync(string playerId, CatalogRow item, int maxOwned, CancellationToken ct);

    /// <summary>Replace title and display properties of an item the creator owns.</summary>
    Task<(ItemOutcome Outcome, CatalogRow? Item)> UpdateCreatedItemAsync(string id, string creatorKey, string? title, string? displayProperties, bool publish, long now, CancellationToken ct);

    Task<ItemOutcome> DeleteCreatedItemAsync(string id, string creatorKey, CancellationToken ct);

    /// <summary>Store or replace a review and recount the item's rating; <see cref="ItemOutcome.NotOwner"/> for the creator's own item.</summary>
    Task<ItemOutcome> ReviewItemAsync(string itemId, string playerId, string reviewerKey, int rating, long now, CancellationToken ct);

    Task<(int Rating, long SubmittedAt)?> GetReviewAsync(string itemId, string playerId, CancellationToken ct);
}
