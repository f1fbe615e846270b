using System.Globalization;
using System.Text.Json;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Ui;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Models;

/// <summary>
/// The gallery side: players' published vehicles searched page by page in three orders, publishing the car on
/// the platform (refused when incomplete or already published), deleting the player's own models and votes.
/// One guard keeps searches and publishing from overlapping; deletions and votes run beside them.
/// </summary>
public sealed partial class ModelsManager
{
    public const int GALLERY_PAGE_SIZE = 50;
    public const int MIN_PUBLISHED_PARTS = 2;
    public const int LIKE_RATING = 5;
    public const int DISLIKE_RATING = 1;
    public const string GalleryItemTitle = "Test model";

    public const string LoadGalleryFailedMessage = "Failed to load gallery models. Please check your internet connection.";
    public const string ModelNotCompleteMessage = "Your model is not complete. Please add more parts to your car.";
    public const string ModelExistsMessage = "This model already exists in gallery.";
    public const string PublishFailedMessage = "Failed to publish your model. Please check your internet connection.";
    public const string PublishCompletedMessage = "Your model is submitted and soon will appear in the Gallery!";
    public const string VoteFailedMessage = "Failed to submit your vote. Please check your internet connection.";
    public const string LoadVoteFailedMessage = "Failed to load your vote. Please check your internet connection.";
    public const string NoRecentModelsText = "No cars in the gallery yet. Publish yours to be the first!";
    public const string NoTopModelsText = "No car has more than three ratings yet. Rate the ones you like under Recent.";
    public const string NoOwnModelsText = "You have not published a car yet. Build one and press Publish my car.";

    public enum SearchOrder
    {
        Recent = 0,
        Top = 1,
        My = 2,
    }

    /// <summary>Parent of the gallery list entries (and the load-more entry after them).</summary>
    public SceneObject? GalleryModelsContentPanel;

    /// <summary>Says why the list is empty once a search found nothing; hidden while entries are listed.</summary>
    public Label? galleryEmptyNote;

    /// <summary>Template of a gallery entry (carries a <see cref="ModelSelector"/>).</summary>
    public SceneObject? galleryModelSelectorTemplate;

    /// <summary>Template of the entry that loads the next page (carries a <see cref="GalleryLoadMoreButton"/>).</summary>
    public SceneObject? galleryLoadMoreButtonTemplate;

    /// <summary>The remote switches for adverts; the cloud manager's when none is set.</summary>
    public GameSettings? gameSettings;

    /// <summary>The detail panel and the rating dialog of the gallery screen; found in the scene when not set.</summary>
    public GalleryModelInfo? galleryModelInfo;
    public RateModelDialog? rateModelDialog;

    /// <summary>Token of the next page of the current search; null on the last page.</summary>
    public string? continuationToken;

    /// <summary>The player's entity id, from the login of the latest search.</summary>
    public string? loggedInUserEntityId;

    /// <summary>A search or a publish is running; new ones are ignored until it ends.</summary>
    public bool isGalleryActionInProgress;

    /// <summary>Order of the current list.</summary>
    public SearchOrder CurrentSearchOrder { get; set; } = SearchOrder.Recent;

    // ---- searching ----

    public void LoadRecentGalleryModels(bool load) => LoadGalleryModelsIn(SearchOrder.Recent, load);

    public void LoadTopGalleryModels(bool load) => LoadGalleryModelsIn(SearchOrder.Top, load);

    public void LoadMyGalleryModels(bool load) => LoadGalleryModelsIn(SearchOrder.My, load);

    private void LoadGalleryModelsIn(SearchOrder order, bool load)
    {
        if (!load) return;
        // A toggle pressed while a page is on its way changes nothing, not even the order the next page follows.
        if (isGalleryActionInProgress) return;
        CurrentSearchOrder = order;
        LoadGalleryModels();
    }

    /// <summary>The first page of the current order, in place of the list.</summary>
    public void LoadGalleryModels()
    {
        if (isGalleryActionInProgress) return;
        isGalleryActionInProgress = true;
        if (GalleryModelsContentPanel is not null) ObjectPool.DespawnChildren(GalleryModelsContentPanel.Transform);
        continuationToken = null;
        if (galleryEmptyNote.Exists()) galleryEmptyNote.SceneObject.SetActive(false);
        LoadGalleryModelsData(AddModelItemsToGalleryContent);
    }

    /// <summary>The next page, after the entries already listed.</summary>
    public void LoadMoreGalleryModels()
    {
        // Without a token the search would start over and list the first page a second time.
        if (isGalleryActionInProgress || continuationToken is null) return;
        isGalleryActionInProgress = true;
        LoadGalleryModelsData(response =>
        {
            RemoveGalleryLoadMoreButton();
            AddModelItemsToGalleryContent(response);
        });
    }

    public void LoadGalleryModelsData(Action<SearchItemsResponse> successCallback)
    {
        ArgumentNullException.ThrowIfNull(successCallback);
        GameEvents.InvokeGalleryLoadingStarted();
        void Failed(CloudError error)
        {
            GameEvents.InvokeGalleryLoadingFinished();
            isGalleryActionInProgress = false;
            Dialogs().ShowInformationDialog(LoadGalleryFailedMessage);
            CloudManager.LogBackendError("LoadGalleryModels", error);
        }
        if (CloudManager.Instance is not { } cloud)
        {
            Failed(Offline("SearchItems"));
            return;
        }
        cloud.DoUserAction(login =>
        {
            loggedInUserEntityId = login.EntityToken.Entity.Id;
            cloud.SearchGalleryItems(CreateSearchItemsRequest(), response =>
            {
                World.Log.Info(response.Items.Count.ToString(CultureInfo.InvariantCulture) + " items found.");
                // The guard is cleared even when building the entries fails, or the gallery would stay locked.
                try { successCallback(response); }
                finally
                {
                    GameEvents.InvokeGalleryLoadingFinished();
                    isGalleryActionInProgress = false;
                }
            }, Failed);
        }, Failed);
    }

    /// <summary>The search for the current order, one page from the current continuation token.</summary>
    public SearchItemsRequest CreateSearchItemsRequest()
    {
        const string rated = "rating/average desc,rating/TotalCount desc";
        const string ugc = "type eq '" + CatalogItem.TypeUgc + "'";
        return CurrentSearchOrder switch
        {
            SearchOrder.Top => new SearchItemsRequest(ugc + " and rating/TotalCount gt 3", rated, GALLERY_PAGE_SIZE, continuationToken),
            SearchOrder.My => new SearchItemsRequest(ugc + " and creatorId eq '" + CloudManager.CreatorIdPrefix + EntityIdForFilter() + "'", rated, GALLERY_PAGE_SIZE, continuationToken),
            _ => new SearchItemsRequest(ugc, CloudManager.NewestFirst, GALLERY_PAGE_SIZE, continuationToken),
        };
    }

    // The id comes from the backend's own login reply; a quote in it would end the filter's text early.
    private string EntityIdForFilter() => (loggedInUserEntityId ?? "").Replace("'", "", StringComparison.Ordinal);

    /// <summary>Entries for one page of results, then the load-more entry when another page follows.</summary>
    public void AddModelItemsToGalleryContent(SearchItemsResponse searchItemsResponse)
    {
        ArgumentNullException.ThrowIfNull(searchItemsResponse);
        continuationToken = searchItemsResponse.ContinuationToken;
        foreach (var item in searchItemsResponse.Items)
            if (CreateGalleryModelInfo(item) is { } info) AddGalleryModelSelector(info);
        if (continuationToken is not null) AddGalleryLoadMoreButton();
        ShowEmptyNoteIfNoEntries();
    }

    /// <summary>The current order's note while the list holds no entry; hidden otherwise.</summary>
    private void ShowEmptyNoteIfNoEntries()
    {
        if (!galleryEmptyNote.Exists()) return;
        bool empty = GalleryEntries().Count == 0;
        galleryEmptyNote.SceneObject.SetActive(empty);
        if (empty) galleryEmptyNote.Text = CurrentSearchOrder switch
        {
            SearchOrder.Top => NoTopModelsText,
            SearchOrder.My => NoOwnModelsText,
            _ => NoRecentModelsText,
        };
    }

    /// <summary>
    /// The model of a gallery item, or null for one this game cannot show (a newer format, or text that is no
    /// model). Items come from other players, so they are read with the same bounds as a pasted code.
    /// </summary>
    public ModelInfo? CreateGalleryModelInfo(CatalogItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        string text = item.DisplayProperties is { } properties ? properties.GetRawText() : "";
        if (!ModelCode.TryRead(text, null, out var model, out var problem))
        {
            if (problem == ModelCode.NewerVersionMessage) World.Log.Warning(UnsupportedVersionLog);
            else World.Log.Warning($"Gallery model {item.Id} cannot be read; it is skipped.");
            return null;
        }
        var info = new ModelInfo(model!)
        {
            OwnModel = loggedInUserEntityId is not null && string.Equals(item.CreatorEntity?.Id, loggedInUserEntityId, StringComparison.Ordinal),
            GalleryItemId = item.Id,
        };
        ApplyRating(info, item.Rating);
        return info;
    }

    /// <summary>Likes are five-star reviews, dislikes one-star ones; with no rating sent every count stays absent.</summary>
    public static void ApplyRating(ModelInfo info, Rating? rating)
    {
        ArgumentNullException.ThrowIfNull(info);
        info.Likes = rating?.Count5Star;
        info.Dislikes = rating?.Count1Star;
        info.TotalVotesCount = rating?.TotalCount;
        info.RatingAverage = rating?.Average is { } average ? (float)average : null;
    }

    public void AddGalleryModelSelector(ModelInfo modelInfo)
    {
        ArgumentNullException.ThrowIfNull(modelInfo);
        if (GalleryModelsContentPanel is null || galleryModelSelectorTemplate is null) return;
        var entry = World.Instantiate(galleryModelSelectorTemplate, GalleryModelsContentPanel.Transform);
        var selector = entry.GetComponent<ModelSelector>()
            ?? throw new InvalidOperationException($"The entry template '{galleryModelSelectorTemplate.Name}' has no ModelSelector.");
        selector.ModelInfo = modelInfo;
    }

    public void AddGalleryLoadMoreButton()
    {
        if (GalleryModelsContentPanel is null || galleryLoadMoreButtonTemplate is null) return;
        World.Instantiate(galleryLoadMoreButtonTemplate, GalleryModelsContentPanel.Transform);
    }

    public void RemoveGalleryLoadMoreButton()
    {
        if (GalleryModelsContentPanel is null) return;
        foreach (var child in GalleryModelsContentPanel.Transform.Children)
            if (child.SceneObject.GetComponent<GalleryLoadMoreButton>() is { IsDestroyed: false } more)
            {
                more.SceneObject.Destroy();
                return;
            }
    }

    /// <summary>The listed gallery entries, in list order.</summary>
    public List<ModelSelector> GalleryEntries()
    {
        var entries = new List<ModelSelector>();
        if (GalleryModelsContentPanel is null) return entries;
        foreach (var child in GalleryModelsContentPanel.Transform.Children)
            if (child.SceneObject.GetComponent<ModelSelector>() is { IsDestroyed: false } entry) entries.Add(entry);
        return entries;
    }

    // ---- publishing ----

    /// <summary>Publishes the car on the build platform.</summary>
    public void PublishCurrentModelToGallery()
    {
        if (isGalleryActionInProgress || CurrentCar() is not { } car) return;
        isGalleryActionInProgress = true;
        PublishToGallery(car.Save());
    }

    /// <summary>Refuses an incomplete model, asks for a name when the player has none, then publishes unless it is already there.</summary>
    public void PublishToGallery(ModelData modelData)
    {
        ArgumentNullException.ThrowIfNull(modelData);
        if (modelData.Items.Count < MIN_PUBLISHED_PARTS)
        {
            DisplayModelNotCompletedInformationPopup();
            isGalleryActionInProgress = false;
            return;
        }
        GameEvents.InvokeGalleryPublishStarted();
        void Failed(CloudError error)
        {
            DisplayPublishFailureErrorPopup();
            GameEvents.InvokeGalleryPublishFinished();
            isGalleryActionInProgress = false;
            CloudManager.LogBackendError("PublishToGallery", error);
        }
        if (CloudManager.Instance is not { } cloud)
        {
            Failed(Offline("CreateItem"));
            return;
        }
        cloud.DoNamedUserAction(login =>
        {
            modelData.CreatorDisplayName = login.InfoResultPayload?.PlayerProfile?.DisplayName;
            var text = ModelSerializer.SerializeModel(modelData);
            var container = ModelSavedData.FromJson(text);
            FindSameModel(container, () =>
            {
                Dialogs().ShowInformationDialog(ModelExistsMessage);
                GameEvents.InvokeGalleryPublishFinished();
                isGalleryActionInProgress = false;
            }, () =>
            {
                using var properties = JsonDocument.Parse(text);
                var entity = login.EntityToken.Entity;
                var item = new CatalogItem(
                    Type: CatalogItem.TypeUgc,
                    Title: new Dictionary<string, string> { ["neutral"] = GalleryItemTitle },
                    DisplayProperties: properties.RootElement.Clone(),
                    CreatorEntity: new EntityKey(entity.Id, entity.Type));
                cloud.CreateGalleryItem(item, _ => OnPublished(), Failed);
            }, Failed);
        }, Failed);
    }

    private void OnPublished()
    {
        World.Log.Info("Item created");
        Analytics.Record("publishedToGallery");
        var settings = GalleryGameSettings();
        if (settings is { showAdOnPublishGalleryModel: true })
        {
            ShowAd(() =>
            {
                FinishPublish();
                LoadGalleryModels();
            }, FinishPublish);
            return;
        }
        FinishPublish();
        LoadGalleryModels();
    }

    private void FinishPublish()
    {
        DisplayPublishCompletedInformationPopup();
        GameEvents.InvokeGalleryPublishFinished();
        isGalleryActionInProgress = false;
    }

    /// <summary>
    /// Looks for a published model with the same hash whose compressed text is exactly the same; a hash match
    /// with another text is a different vehicle.
    /// </summary>
    public void FindSameModel(ModelSavedData modelSavedData, Action onFound, Action onNotFound, Action<CloudError> onError)
    {
        ArgumentNullException.ThrowIfNull(modelSavedData);
        if (CloudManager.Instance is not { } cloud)
        {
            onError(Offline("SearchItems"));
            return;
        }
        // The hash is 32 hex digits of our own writing; anything else would change the filter's meaning.
        var hash = modelSavedData.ModelHash ?? "";
        if (!hash.All(Uri.IsHexDigit))
        {
            onNotFound();
            return;
        }
        cloud.SearchGalleryItems(new SearchItemsRequest("DisplayProperties/modelHash eq '" + hash + "'"), response =>
        {
            foreach (var item in response.Items)
            {
                if (item.DisplayProperties is not { } properties) continue;
                ModelSavedData other;
                try { other = ModelSavedData.FromJson(properties.GetRawText()); }
                catch (Exception ex) when (ex is JsonException or InvalidDataException) { continue; }
                if (string.Equals(other.CompressedModelData, modelSavedData.CompressedModelData, StringComparison.Ordinal))
                {
                    onFound();
                    return;
                }
            }
            onNotFound();
        }, onError);
    }

    public void DisplayPublishFailureErrorPopup() => Dialogs().ShowInformationDialog(PublishFailedMessage);

    public void DisplayPublishCompletedInformationPopup() => Dialogs().ShowInformationDialog(PublishCompletedMessage);

    public void DisplayModelNotCompletedInformationPopup() => Dialogs().ShowInformationDialog(ModelNotCompleteMessage);

    // ---- deleting ----

    /// <summary>Deletes one of the player's gallery models and its entry; a failure is only logged.</summary>
    public void DeleteGalleryModel(string galleryItemId)
    {
        ArgumentException.ThrowIfNullOrEmpty(galleryItemId);
        void Failed(CloudError error) => CloudManager.LogBackendError("DeleteGalleryModel", error);
        if (CloudManager.Instance is not { } cloud)
        {
            Failed(Offline("DeleteItem"));
            return;
        }
        cloud.DoUserAction(_ =>
        {
            var request = new DeleteItemRequest(galleryItemId);
            cloud.DeleteGalleryItem(request, () =>
            {
                World.Log.Info("Item deleted");
                if (GalleryEntries().FirstOrDefault(e => e.ModelInfo?.GalleryItemId == request.Id) is { } entry)
                {
                    entry.SceneObject.Destroy();
                    ShowEmptyNoteIfNoEntries();
                }
                if (GalleryInfo() is { } panel && panel.ModelInfo?.GalleryItemId == request.Id) panel.Close();
            }, Failed);
        }, Failed);
    }

    // ---- votes ----

    public void LikeItem(string galleryItemId)
    {
        Analytics.Record("likeItem");
        RateGalleryModel(galleryItemId, LIKE_RATING, null);
    }

    public void DislikeItem(string galleryItemId)
    {
        Analytics.Record("dislikeItem");
        RateGalleryModel(galleryItemId, DISLIKE_RATING, null);
    }

    /// <summary>Sends a rating of 1 to 5; once it is taken the model's counts are read again, so the vote shows.</summary>
    public void RateGalleryModel(string galleryItemId, int rating, Action? onRateSubmitted)
    {
        ArgumentException.ThrowIfNullOrEmpty(galleryItemId);
        void Failed(CloudError error)
        {
            Dialogs().ShowInformationDialog(VoteFailedMessage);
            CloudManager.LogBackendError("RateGalleryModel", error);
        }
        if (CloudManager.Instance is not { } cloud)
        {
            Failed(Offline("ReviewItem"));
            return;
        }
        cloud.DoUserAction(_ => cloud.ReviewGalleryItem(galleryItemId, rating, () =>
        {
            World.Log.Info("Vote submitted");
            Analytics.Record("voteSubmitted");
            onRateSubmitted?.Invoke();
            RefreshGalleryModelVotes(galleryItemId);
        }, Failed), Failed);
    }

    /// <summary>
    /// Reads a model's counts from the backend and shows them on its entries and the detail panel. A failure keeps
    /// the counts shown and is only logged: the vote itself went through.
    /// </summary>
    public void RefreshGalleryModelVotes(string galleryItemId)
    {
        ArgumentException.ThrowIfNullOrEmpty(galleryItemId);
        CloudManager.Instance?.GetGalleryItem(galleryItemId, item =>
        {
            foreach (var entry in GalleryEntries())
                if (entry.ModelInfo is { } info && info.GalleryItemId == galleryItemId)
                {
                    ApplyRating(info, item.Rating);
                    entry.UpdateVotes();
                }
            if (GalleryInfo() is { } panel && panel.ModelInfo is { } shown && shown.GalleryItemId == galleryItemId)
            {
                ApplyRating(shown, item.Rating);
                panel.UpdateVotes();
            }
        }, error => CloudManager.LogBackendError("RefreshGalleryModelVotes", error));
    }

    /// <summary>The player's own review of a model (null when there is none); sent with the current login.</summary>
    public void GetPlayerReviewForModel(string itemId, Action<ItemReview?> onReviewReceived, Action<CloudError> errorCallback)
    {
        ArgumentException.ThrowIfNullOrEmpty(itemId);
        ArgumentNullException.ThrowIfNull(onReviewReceived);
        ArgumentNullException.ThrowIfNull(errorCallback);
        void Failed(CloudError error)
        {
            CloudManager.LogBackendError("GetPlayerReviewForModel", error);
            errorCallback(error);
        }
        if (CloudManager.Instance is not { } cloud)
        {
            Failed(Offline("GetItemReview"));
            return;
        }
        cloud.GetGalleryItemReview(itemId, onReviewReceived, Failed);
    }

    /// <summary>Opens the rating dialog at the player's earlier rating of the model.</summary>
    public void ShowModelVoteDialog(ModelInfo modelInfo)
    {
        ArgumentNullException.ThrowIfNull(modelInfo);
        if (modelInfo.GalleryItemId is not { } id) return;
        GetPlayerReviewForModel(id, review =>
        {
            var dialog = rateModelDialog.Exists() ? rateModelDialog : rateModelDialog = World.FindFirst<RateModelDialog>();
            dialog?.LoadModel(modelInfo, review?.Rating);
            World.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ShowModelVoteDialog);
        }, _ => Dialogs().ShowInformationDialog(LoadVoteFailedMessage));
    }

    /// <summary>Shows a model on the gallery's detail panel.</summary>
    public void ShowModelInfo(ModelInfo modelInfo)
    {
        ArgumentNullException.ThrowIfNull(modelInfo);
        GalleryInfo()?.LoadModelInfo(modelInfo);
    }

    // ---- helpers ----

    private GalleryModelInfo? GalleryInfo() =>
        galleryModelInfo.Exists() ? galleryModelInfo : galleryModelInfo = World.FindFirst<GalleryModelInfo>();

    /// <summary>One advert; without an advert manager it counts as one that failed to show.</summary>
    private void ShowAd(Action onShow, Action onFail)
    {
        if ((m_adsManager.Exists() ? m_adsManager : m_adsManager = AdsManager.Instance()) is { } ads) ads.ShowAd(onShow, onFail);
        else onFail();
    }

    private GameSettings? GalleryGameSettings() => gameSettings ?? CloudManager.Instance?.gameSettings;

    private static CloudError Offline(string endpoint) =>
        new(endpoint, new ErrorResponse((int)CloudErrorCode.ConnectionError, nameof(CloudErrorCode.ConnectionError), 0, "no backend is running"));
}
