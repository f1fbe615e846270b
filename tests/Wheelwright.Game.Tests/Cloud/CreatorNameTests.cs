using System.Text.Json;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Cloud;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>A new display name reaches the player's published models.</summary>
public class CreatorNameTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    [Fact]
    public void A_new_name_is_written_into_every_published_model_and_a_newer_model_is_left_alone()
    {
        using var backend = CloudTestBackend.Start();
        var player = backend.PlayerClient();
        var first = Publish(player, Model("Old Racer"));
        var second = Publish(player, Model(null));
        var newer = Publish(player, JsonSerializer.SerializeToElement(new { version = ModelSerializer.CURRENT_VERSION + 1, payload = "from a later game" }));

        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        bool renamed = false;
        cloud.UpdatePlayerDisplayName("Swift Otter", _ => renamed = true, error => throw new InvalidOperationException(error.FullReport));
        t.StepUntil(() => renamed, Patience);
        Assert.Equal("Swift Otter", cloud.PlayerName);

        t.StepUntil(() => backend.Requests.CountOf("/UpdateItem") == 2
            && t.Lines.Lines.Any(l => l.Message == CloudManager.ModelVersionNotSupportedText), Patience);
        t.StepFor(TimeSpan.FromMilliseconds(500));
        Assert.Equal(2, backend.Requests.CountOf("/UpdateItem"));
        Assert.Equal("Swift Otter", CreatorOf(player, first));
        Assert.Equal("Swift Otter", CreatorOf(player, second));
        Assert.Equal(ModelSerializer.CURRENT_VERSION + 1, Item(player, newer).DisplayProperties!.Value.GetProperty("version").GetInt32());

        // Models that already carry the name are not sent again.
        cloud.UpdateModelsCreatorDisplayName(cloud.LoginResult!);
        t.StepUntil(() => backend.Requests.CountOf("/SearchItems") > 0 && t.Lines.Lines.Count(l => l.Message == CloudManager.ModelVersionNotSupportedText) == 2, Patience);
        t.StepFor(TimeSpan.FromMilliseconds(500));
        Assert.Equal(2, backend.Requests.CountOf("/UpdateItem"));
    }

    [Fact]
    public void Renaming_a_placeholder_name_tells_it_once_runs_the_waiting_action_and_republishes_three_pages_of_models()
    {
        using var backend = CloudTestBackend.Start();
        var player = backend.PlayerClient();
        Assert.True(CloudTestBackend.Wait(player.UpdateUserTitleDisplayNameAsync(new("_changeme_"))).IsSuccess);
        for (int i = 0; i < 120; i++) Publish(player, Model("_changeme_"));

        using var t = new GameTestWorld();
        var cloud = t.CloudWorld();
        int announced = 0;
        t.World.Signals.Connect(Game.Core.SignalNames.GameCategoryUpper, Game.Core.SignalNames.PlayerNameChanged, _ => announced++);
        bool loggedIn = false;
        cloud.Login(_ => loggedIn = true, error => throw new InvalidOperationException(error.FullReport));
        t.StepUntil(() => loggedIn, Patience);
        Assert.True(CloudManager.NeedDisplayNameChange(cloud.LoginResult));

        // The player's own search goes page by page, each page handed over as it comes.
        var pages = new List<int>();
        bool lastPage = false;
        cloud.SearchAllPlayerGalleryItems(cloud.LoginResult!, page =>
        {
            pages.Add(page.Items.Count);
            lastPage = page.ContinuationToken is null;
        }, error => throw new InvalidOperationException(error.FullReport));
        t.StepUntil(() => lastPage, Patience);
        Assert.Equal([50, 50, 20], pages);

        int searchesBefore = backend.Requests.CountOf("/SearchItems");
        var ran = new List<string?>();
        cloud.UpdatePlayerDisplayName("Swift Otter", login => ran.Add(login.InfoResultPayload?.PlayerProfile?.DisplayName),
            error => throw new InvalidOperationException(error.FullReport));
        t.StepUntil(() => backend.Requests.CountOf("/UpdateItem") == 120, Patience);
        t.StepFor(TimeSpan.FromMilliseconds(500));
        Assert.Equal(["Swift Otter"], ran);
        Assert.Equal(1, announced);
        Assert.Equal(3, backend.Requests.CountOf("/SearchItems") - searchesBefore);
        Assert.Equal(120, backend.Requests.CountOf("/UpdateItem"));
    }

    private static JsonElement Model(string? creator)
    {
        var model = new ModelData
        {
            Version = ModelSerializer.CURRENT_VERSION,
            Id = Guid.NewGuid().ToString(),
            CreatorDisplayName = creator,
            Items = [new SavedItem { ItemId = "Cube" }],
        };
        using var text = JsonDocument.Parse(ModelSerializer.SerializeModel(model));
        return text.RootElement.Clone();
    }

    private static string Publish(CloudClient player, JsonElement properties)
    {
        var made = CloudTestBackend.Wait(player.CreateItemAsync(new(new CatalogItem(Type: CatalogItem.TypeUgc, DisplayProperties: properties), Publish: true)));
        Assert.True(made.IsSuccess, made.Error?.FullReport);
        return made.Value!.Item.Id;
    }

    private static CatalogItem Item(CloudClient player, string id)
    {
        var got = CloudTestBackend.Wait(player.GetItemAsync(new(id)));
        Assert.True(got.IsSuccess, got.Error?.FullReport);
        return got.Value!.Item;
    }

    private static string? CreatorOf(CloudClient player, string id) =>
        ModelSerializer.DeserializeModel(Item(player, id).DisplayProperties!.Value.GetRawText()).CreatorDisplayName;
}
