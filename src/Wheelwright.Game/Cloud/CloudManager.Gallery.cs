using System.Text.Json;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Game.CarSave;

namespace Wheelwright.Game.Cloud;

/// <summary>The player's own published models: searched page by page, and given the player's new name.</summary>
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
}
