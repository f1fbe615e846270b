using System.Text.Json;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Game.CarSave;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The gallery's requests (searches, publishing, deleting, reviews), and the player's own published models given
/// the player's new name. Each request is sent with the current login; callers put it behind the login gate.
/// </summary>
public sealed partial class CloudManager
{
    public const string ModelVersionNotSupportedText = "Model version not supported.";
    internal const string CreatorIdPrefix = "title_player_account!";
    internal const string NewestFirst = "CreationDate desc";

    /// <summary>Re-publishes every published model of the player whose creator name is not the player's name.</summary>
    public void UpdateModelsCreatorDisplayName(LoginResult loginResult)
    {
        ArgumentNullException.ThrowIfNull(loginResult);
        var name = loginResult.InfoResultPayload?.PlayerProfile?.DisplayName;
        SearchAllGalleryItemsRecursive(CreateSearchCurrentPlayerItemsRequest(loginResult, null), page =>
        {
            foreach (var item in page.Items) UpdateCreatorDisplayName(item, name);
        }, _ => { });
    }

    // Sent without waiting for the one before; the reply and any failure are left alone.
    private void UpdateCreatorDisplayName(CatalogItem item, string? name)
    {
        if (item.DisplayProperties is not { } properties) return;
        ModelData model;
        try { model = ModelSerializer.DeserializeModel(properties.GetRawText()); }
        catch (UnsupportedModelVersion)
        {
            World.Log.Warning(ModelVersionNotSupportedText);
            return;
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or FormatException)
        {
            World.Log.Warning($"Published model {item.Id} is unreadable and keeps its creator name: {ex.Message}");
            return;
        }
        if (string.Equals(model.CreatorDisplayName, name, StringComparison.Ordinal)) return;
        model.CreatorDisplayName = name;
        using var text = JsonDocument.Parse(ModelSerializer.SerializeModel(model));
        // Only what an update replaces: the search's read-only members (rating, dates) are the server's.
        var changed = new CatalogItem(item.Id, item.Type, item.ContentType, Title: item.Title, DisplayProperties: text.RootElement.Clone());
        CloudConnection.Call<ItemResult>("UpdateItem", c => c.UpdateItemAsync(new UpdateItemRequest(changed, Publish: true)), null, null);
    }

    /// <summary>The search for the player's own gallery models, newest first, one page of <see cref="PageSize"/>.</summary>
    public static SearchItemsRequest CreateSearchCurrentPlayerItemsRequest(LoginResult loginResult, string? continuationToken)
    {
        ArgumentNullException.ThrowIfNull(loginResult);
        return new SearchItemsRequest(
            Filter: "creatorId eq '" + CreatorIdPrefix + loginResult.EntityToken.Entity.Id + "'",
            OrderBy: NewestFirst,
            Count: PageSize,
            ContinuationToken: continuationToken);
    }

    /// <summary>Runs a gallery search to its last page, handing each page over as it arrives; a failure ends it.</summary>
    public void SearchAllGalleryItemsRecursive(SearchItemsRequest searchRequest, Action<SearchItemsResponse> successCallback, Action<CloudError>? errorCallback)
    {
        ArgumentNullException.ThrowIfNull(searchRequest);
        ArgumentNullException.ThrowIfNull(successCallback);
        CloudConnection.Call<SearchItemsResponse>("SearchItems", c => c.SearchItemsAsync(searchRequest), page =>
        {
            successCallback(page);
            if (page.ContinuationToken is { } next)
                SearchAllGalleryItemsRecursive(searchRequest with { ContinuationToken = next }, successCallback, errorCallback);
        }, errorCallback);
    }

    /// <summary>Every page of the player's own gallery models.</summary>
    public void SearchAllPlayerGalleryItems(LoginResult loginResult, Action<SearchItemsResponse> successCallback, Action<CloudError>? errorCallback) =>
        SearchAllGalleryItemsRecursive(CreateSearchCurrentPlayerItemsRequest(loginResult, null), successCallback, errorCallback);

    /// <summary>One page of a gallery search.</summary>
    public void SearchGalleryItems(SearchItemsRequest request, Action<SearchItemsResponse> onFound, Action<CloudError> onError)
    {
        ArgumentNullException.ThrowIfNull(request);
        CloudConnection.Call<SearchItemsResponse>("SearchItems", c => c.SearchItemsAsync(request), onFound, onError);
    }

    /// <summary>One gallery item by id, with its current rating.</summary>
    public void GetGalleryItem(string itemId, Action<CatalogItem> onItem, Action<CloudError> onError)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        CloudConnection.Call<GetItemResponse>("GetItem", c => c.GetItemAsync(new GetItemRequest(itemId)), reply => onItem(reply.Item), onError);
    }

    /// <summary>Creates a gallery item, published at once.</summary>
    public void CreateGalleryItem(CatalogItem item, Action<CatalogItem> onCreated, Action<CloudError> onError)
    {
        ArgumentNullException.ThrowIfNull(item);
        CloudConnection.Call<ItemResult>("CreateItem", c => c.CreateItemAsync(new CreateItemRequest(item, Publish: true)), reply => onCreated(reply.Item), onError);
    }

    public void DeleteGalleryItem(DeleteItemRequest request, Action onDeleted, Action<CloudError> onError)
    {
        ArgumentNullException.ThrowIfNull(request);
        CloudConnection.Call<EmptyResult>("DeleteItem", c => c.DeleteItemAsync(request), _ => onDeleted(), onError);
    }

    /// <summary>Rates another player's gallery item; a new rating replaces the player's earlier one.</summary>
    public void ReviewGalleryItem(string itemId, int rating, Action onReviewed, Action<CloudError> onError)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        CloudConnection.Call<EmptyResult>("ReviewItem", c => c.ReviewItemAsync(new ReviewItemRequest(itemId, new ItemReview(rating))), _ => onReviewed(), onError);
    }

    /// <summary>The player's own review of an item; null when there is none.</summary>
    public void GetGalleryItemReview(string itemId, Action<ItemReview?> onReview, Action<CloudError> onError)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        CloudConnection.Call<GetItemReviewResult>("GetItemReview", c => c.GetItemReviewAsync(new GetItemReviewRequest(itemId)), reply => onReview(reply.Review), onError);
    }
}
