using System.Text.Json;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Models;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Models;

/// <summary>Players publish, find, load, rate and delete vehicles through the real backend.</summary>
public class GalleryTests
{
    private static string Install() => Directory.CreateTempSubdirectory("wheelwright-install-").FullName;

    [Theory]
    [MemberData(nameof(CloudTestBackend.Kinds), MemberType = typeof(CloudTestBackend))]
    public void Two_players_meet_in_the_gallery_publish_find_load_and_rate_and_the_shown_counts_follow_the_vote(string kind)
    {
        using var backend = CloudTestBackend.Start(kind);
        string installA = Install(), installB = Install();
        string itemId;

        using (var a = new GalleryPlayer(installA, "Ann Builder"))
        {
            a.Models.PlaceCubes(3);
            a.OpenGallery();
            Assert.Empty(a.Entries);
            Assert.Equal(ModelsManager.NoRecentModelsText, a.EmptyNote);
            a.Press(a.Tab.publishButton!);
            Assert.Equal(ModelsManager.PublishCompletedMessage, a.Message);
            a.Dismiss();
            a.WaitIdle();

            // The list was reloaded after the publish: the new model, the player's own.
            var own = Assert.Single(a.Entries);
            Assert.Null(a.EmptyNote);
            itemId = own.ModelInfo!.GalleryItemId!;
            Assert.True(own.ModelInfo.IsOwnModel());
            Assert.True(own.RemoveButton!.ActiveSelf);
            Assert.Equal("Ann Builder", own.ModelInfo.ModelData.CreatorDisplayName);
            a.ShowInfo(own);
            Assert.False(a.Info.likeButton!.Interactable);
            Assert.False(a.Info.dislikeButton!.Interactable);
            Assert.False(a.Info.voteButton!.Interactable);

            // The same vehicle again: found by its hash and its exact text.
            a.Press(a.Tab.publishButton!);
            Assert.Equal(ModelsManager.ModelExistsMessage, a.Message);
            a.Dismiss();
            Assert.Single(a.Entries);
        }

        using (var b = new GalleryPlayer(installB, "Ben Racer"))
        {
            b.OpenGallery();
            var found = Assert.Single(b.Entries);
            Assert.Equal(itemId, found.ModelInfo!.GalleryItemId);
            Assert.False(found.ModelInfo.IsOwnModel());
            Assert.False(found.RemoveButton!.ActiveSelf);
            Assert.Equal("Ann Builder", found.CreatorNameText!.Text);

            b.ShowInfo(found);
            Assert.True(b.Info.likeButton!.Interactable);
            Assert.True(b.Info.voteButton!.Interactable);
            Assert.Equal("Ann Builder", b.Info.creatorText!.Text);

            // Loading into the empty car builds it at once and closes the gallery over it.
            b.Test.Click(b.Info.loadButton!);
            b.Test.StepUntil(() => b.Models.Car.GetPartsCount() == 3, GalleryPlayer.Patience);
            b.Test.StepUntil(() => !b.Window.IsOpen);

            // Rating: no earlier vote, so the dialog opens at 0 and will not submit.
            b.Window.Open();
            b.Test.StepUntil(() => b.Window.view!.IsShown);
            b.ShowInfo(found);
            b.Test.Click(b.Info.voteButton!);
            b.Test.StepUntil(() => b.RateDialog.view!.IsShown, GalleryPlayer.Patience);
            Assert.Equal(0f, b.RateDialog.voteSlider!.Value);
            Assert.False(b.RateDialog.submitButton!.Interactable);
            b.RateDialog.voteSlider.Value = 3.2f;
            Assert.Equal(4f, b.RateDialog.voteSlider.Value);
            Assert.True(b.RateDialog.submitButton.Interactable);
            b.Test.Click(b.RateDialog.submitButton);
            b.Test.StepUntil(() => b.RateDialog.view!.State == ViewState.Hidden, GalleryPlayer.Patience);

            // The counts on screen are read again once the vote is taken.
            b.Test.StepUntil(() => found.ModelInfo.TotalVotesCount == 1, GalleryPlayer.Patience);
            Assert.Equal(4f, found.ModelInfo.RatingAverage);
            Assert.Equal("(1)", b.Info.ModelRatingIndicator!.votesText!.Text);

            // A like replaces the rating with 5 stars: one vote still, now a like.
            b.Test.Click(b.Info.likeButton);
            b.Test.StepUntil(() => b.Info.likesCountText!.Text == "1", GalleryPlayer.Patience);
            Assert.Equal("1", found.likesCountText!.Text);
            Assert.Equal(1, found.ModelInfo.TotalVotesCount);

            // The dialog now opens at the earlier rating.
            b.Test.Click(b.Info.voteButton);
            b.Test.StepUntil(() => b.RateDialog.view!.IsShown, GalleryPlayer.Patience);
            Assert.Equal(5f, b.RateDialog.voteSlider.Value);

            // Esc closes the top one first: the dialog, then the gallery, which stops drawing the model it showed.
            b.Test.Tap(Engine.Key.Escape);
            b.Test.StepUntil(() => b.RateDialog.view!.State == ViewState.Hidden);
            Assert.True(b.Window.IsOpen);
            Assert.True(b.Info.modelImageRenderer!.SceneObject.ActiveSelf);
            b.Test.Tap(Engine.Key.Escape);
            b.Test.StepUntil(() => !b.Window.IsOpen);
            Assert.False(b.Info.IsLoaded);
            Assert.False(b.Info.modelImageRenderer.SceneObject.ActiveSelf);
        }

        using (var a = new GalleryPlayer(installA, null))
        {
            var stored = CloudTestBackend.Wait(backend.PlayerClient(DeviceIdForInstall(installA)).GetItemAsync(new(itemId)));
            Assert.True(stored.IsSuccess, stored.Error?.FullReport);
            Assert.Equal(1, stored.Value!.Item.Rating!.Count5Star);

            // The creator deletes it from the list.
            a.OpenGallery();
            var own = Assert.Single(a.Entries);
            a.Test.Click(own.deleteButton!);
            var confirm = UiSystem.For(a.World).Popups.Open.Last();
            a.Test.StepUntil(() => confirm.IsShown);
            a.Test.Click(confirm.ButtonNamed(ModelSelector.DeleteCaption));
            a.Test.StepUntil(() => a.Entries.Count == 0, GalleryPlayer.Patience);
            Assert.Contains(a.Test.Lines.Lines, l => l.Message == "Item deleted");
            Assert.Equal(ModelsManager.NoRecentModelsText, a.EmptyNote);
            var gone = CloudTestBackend.Wait(backend.PlayerClient(DeviceIdForInstall(installA)).GetItemAsync(new(itemId)));
            Assert.False(gone.IsSuccess);
        }
    }

    [Fact]
    public void Pages_of_fifty_end_with_a_load_more_entry_exactly_while_another_page_follows()
    {
        using var backend = CloudTestBackend.Start();
        var makers = Enumerable.Range(0, 3).Select(i => backend.PlayerClient("maker-" + i)).ToList();
        for (int i = 0; i < 120; i++) Publish(makers[i % 3], Model(i + 1));

        using var p = new GalleryPlayer(Install(), null);
        p.OpenGallery();
        Assert.Equal(50, p.Entries.Count);
        Assert.Equal(1, p.LoadMoreEntries);
        // Newest first; only the entries on screen have asked for their pictures.
        Assert.InRange(p.Entries[0].ModelInfo!.ModelData.Items.Count, 110, 120);
        var pictures = p.Entries[0].modelImageCache!;
        p.Test.StepUntil(() => pictures.Count > 0);
        p.Test.Step(10);
        Assert.InRange(pictures.Count, 1, 20);

        p.PressLoadMore();
        Assert.Equal(100, p.Entries.Count);
        Assert.Equal(1, p.LoadMoreEntries);
        p.PressLoadMore();
        Assert.Equal(120, p.Entries.Count);
        Assert.Equal(0, p.LoadMoreEntries);
        // Every model once across the pages (models made in the same instant may come in either order).
        Assert.Equal(Enumerable.Range(1, 120), p.Entries.Select(e => e.ModelInfo!.ModelData.Items.Count).Order());

        // A fresh search starts over from the first page.
        p.Press(p.Tab.refreshButton!);
        Assert.Equal(50, p.Entries.Count);
        Assert.Equal(1, p.LoadMoreEntries);
    }

    [Fact]
    public void Top_lists_models_with_more_than_three_votes_by_average_then_votes_and_My_the_players_own_and_a_newer_format_is_skipped()
    {
        using var backend = CloudTestBackend.Start();
        var install = Install();
        // The install's account exists once its game has logged in.
        using (new GalleryPlayer(install, null)) { }
        var player = backend.PlayerClient(DeviceIdForInstall(install));
        var maker = backend.PlayerClient("maker");
        var voters = Enumerable.Range(0, 5).Select(i => backend.PlayerClient("voter-" + i)).ToList();

        string fourAtFive = Publish(maker, Model(2)), fiveAtFive = Publish(maker, Model(3)), threeAtFive = Publish(maker, Model(4));
        string fourAtTwo = Publish(maker, Model(5)), newer = Publish(maker, JsonSerializer.SerializeToElement(new { version = ModelSerializer.CURRENT_VERSION + 1, payload = "later" }));
        string mine = Publish(player, Model(6)), mineToo = Publish(player, Model(7));
        Rate(voters.Take(4), fourAtFive, 5);
        Rate(voters, fiveAtFive, 5);
        Rate(voters.Take(3), threeAtFive, 5);
        Rate(voters.Take(4), fourAtTwo, 2);
        Rate(voters.Take(4), newer, 5);
        Rate(voters.Take(1), mineToo, 3);

        using var p = new GalleryPlayer(install, null);
        p.OpenGallery();
        Assert.Equal(6, p.Entries.Count);
        Assert.Contains(p.Test.Lines.Lines, l => l.Message == ModelsManager.UnsupportedVersionLog);

        p.Press(p.Tab.sortTopToggle!);
        Assert.Equal(new[] { fiveAtFive, fourAtFive, fourAtTwo }, p.Entries.Select(e => e.ModelInfo!.GalleryItemId));
        Assert.Equal(0, p.LoadMoreEntries);

        p.Press(p.Tab.filterMyToggle!);
        Assert.Equal(new[] { mineToo, mine }, p.Entries.Select(e => e.ModelInfo!.GalleryItemId));
        Assert.All(p.Entries, e => Assert.True(e.ModelInfo!.IsOwnModel()));
    }

    [Fact]
    public void With_the_advert_switches_on_a_failed_advert_after_publishing_skips_the_reload_and_a_gallery_load_waits_for_its_advert()
    {
        using var backend = CloudTestBackend.Start();
        using var p = new GalleryPlayer(Install(), "Ada Adverts");
        var adverts = p.Adverts;
        p.Manager.gameSettings = new Wheelwright.Game.Cloud.GameSettings { showAdOnPublishGalleryModel = true, showAdOnLoadGalleryModel = true };
        p.OpenGallery();

        adverts.failShows = true;
        p.Models.PlaceCubes(2);
        p.Press(p.Tab.publishButton!);
        Assert.Contains(p.Test.Lines.Lines, l => l.Message.StartsWith("AdsShowFailure: ", StringComparison.Ordinal));
        Assert.Equal(ModelsManager.PublishCompletedMessage, p.Message);
        Assert.Empty(p.Entries);
        p.Dismiss();

        adverts.failShows = false;
        p.Models.PlaceCubes(3);
        p.Manager.PublishCurrentModelToGallery();
        p.Test.StepUntil(() => adverts.Showing is not null, GalleryPlayer.Patience);
        p.Test.StepUntil(() => p.Entries.Count == 2, GalleryPlayer.Patience);
        p.WaitIdle();
        p.Dismiss();

        // Into an empty car, once the advert has played.
        p.Models.Builder.ClearCar();
        p.Test.StepUntil(() => p.Models.Car.GetPartsCount() == 0);
        p.ShowInfo(p.Entries[1]);
        p.Test.Click(p.Info.loadButton!);
        p.Test.StepUntil(() => adverts.Showing is not null, GalleryPlayer.Patience);
        Assert.Equal(0, p.Models.Car.GetPartsCount());
        p.Test.StepUntil(() => p.Models.Car.GetPartsCount() == 2, GalleryPlayer.Patience);
    }

    [Fact]
    public void A_player_without_a_name_is_asked_for_one_before_publishing_and_the_model_carries_it()
    {
        using var backend = CloudTestBackend.Start();
        using var p = new GalleryPlayer(Install(), null);
        p.OpenGallery();
        p.Models.PlaceCubes(2);
        int created = backend.Requests.CountOf("/CreateItem");
        p.Test.Click(p.Tab.publishButton!);
        var popup = UiSystem.For(p.World).Popups.Open.Last();
        Assert.Equal(GlobalUiManager.NameInputPopupName, popup.PopupName);
        p.Test.StepUntil(() => popup.IsShown);
        p.Test.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(created, backend.Requests.CountOf("/CreateItem"));

        popup.Transform.Root.SceneObject.GetComponent<NameInputPopup>()!.nameInput!.Text = "Nora Newname";
        p.Test.Click(popup.Buttons[0]);
        p.Test.StepUntil(() => p.Entries.Count == 1, GalleryPlayer.Patience);
        Assert.Equal("Nora Newname", p.Entries[0].ModelInfo!.ModelData.CreatorDisplayName);
    }

    [Fact]
    public void A_failed_search_or_publish_says_so_clears_the_guard_and_the_next_request_runs()
    {
        using var backend = CloudTestBackend.Offline();
        using var p = new GalleryPlayer(Install(), null, logIn: false);
        p.Manager.LoadGalleryModels();
        Assert.True(p.Manager.isGalleryActionInProgress);
        // Pressing an order while the page is on its way changes nothing, and the toggles rest meanwhile.
        Assert.False(p.Tab.sortTopToggle!.Interactable);
        p.Manager.LoadTopGalleryModels(true);
        Assert.Equal(ModelsManager.SearchOrder.Recent, p.Manager.CurrentSearchOrder);
        p.WaitIdle();
        Assert.Equal(ModelsManager.LoadGalleryFailedMessage, p.Message);
        Assert.True(p.Tab.sortTopToggle.Interactable);
        p.Dismiss();
        int sent = backend.Requests.Count;

        // Incomplete: refused before anything is sent.
        p.Models.PlaceCubes(1);
        p.Manager.PublishCurrentModelToGallery();
        Assert.Equal(ModelsManager.ModelNotCompleteMessage, p.Message);
        Assert.False(p.Manager.isGalleryActionInProgress);
        p.Dismiss();
        Assert.Equal(sent, backend.Requests.Count);

        p.Models.PlaceCubes(2);
        p.Manager.PublishCurrentModelToGallery();
        p.WaitIdle();
        Assert.Equal(ModelsManager.PublishFailedMessage, p.Message);
        Assert.True(p.Tab.publishButton!.Interactable);
        p.Dismiss();
        Assert.True(backend.Requests.Count > sent);

        sent = backend.Requests.Count;
        p.Manager.LoadGalleryModels();
        p.WaitIdle();
        Assert.True(backend.Requests.Count > sent);
        Assert.Equal(ModelsManager.LoadGalleryFailedMessage, p.Message);
    }

    // ---- helpers ----

    private static string DeviceIdForInstall(string install) =>
        File.ReadAllText(Path.Combine(install, Wheelwright.Game.Cloud.DeviceIdentifier.FileName)).Trim();

    private static JsonElement Model(int cubes)
    {
        using var text = JsonDocument.Parse(ModelSerializer.SerializeModel(ModelsFixture.Cubes(cubes)));
        return text.RootElement.Clone();
    }

    private static string Publish(CloudClient maker, JsonElement properties)
    {
        var made = CloudTestBackend.Wait(maker.CreateItemAsync(new(new CatalogItem(Type: CatalogItem.TypeUgc, DisplayProperties: properties), Publish: true)));
        Assert.True(made.IsSuccess, made.Error?.FullReport);
        return made.Value!.Item.Id;
    }

    private static void Rate(IEnumerable<CloudClient> voters, string itemId, int rating)
    {
        foreach (var voter in voters)
        {
            var done = CloudTestBackend.Wait(voter.ReviewItemAsync(new(itemId, new ItemReview(rating))));
            Assert.True(done.IsSuccess, done.Error?.FullReport);
        }
    }
}
