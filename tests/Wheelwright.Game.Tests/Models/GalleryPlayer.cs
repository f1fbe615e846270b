using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Models;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Tests.Models;

/// <summary>
/// One player's game: the build screen with its gallery, the dialogs and a cloud manager logged in to the
/// backend, with an install folder of its own (so its own account). Players take turns: one world at a time.
/// </summary>
internal sealed class GalleryPlayer : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public GalleryPlayer(string installFolder, string? name, bool logIn = true)
    {
        DeviceIdentifier.Folder = installFolder;
        Models = new ModelsFixture();
        MainThreadDispatcher.initDispatcher(false);
        // The title data may switch on adverts before a gallery load: short ones keep the tests quick.
        Adverts = World.FindFirst<AdvertService>()!;
        Adverts.loadSeconds = 0.05f;
        Adverts.advertSeconds = 0.3f;
        var o = new SceneObject("Cloud");
        Cloud = o.AddComponent<CloudManager>();
        World.AddToScene(o);
        o.DontDestroyOnLoad();
        Test.Step();
        if (!logIn) return;
        bool ready = false;
        Cloud.Login(_ => ready = true, e => throw new InvalidOperationException(e.FullReport));
        Test.StepUntil(() => ready, Patience);
        if (name is null) return;
        bool named = false;
        Cloud.UpdatePlayerDisplayName(name, _ => named = true, e => throw new InvalidOperationException(e.FullReport));
        Test.StepUntil(() => named, Patience);
    }

    public ModelsFixture Models { get; }
    public CloudManager Cloud { get; }
    public AdvertService Adverts { get; }
    public GameTestWorld Test => Models.Test;
    public GameWorld World => Models.World;
    public ModelsManager Manager => Models.Manager;
    public GalleryWindow Window => World.FindFirst<GalleryWindow>()!;
    public GalleryModelInfo Info => Manager.galleryModelInfo!;
    public RateModelDialog RateDialog => Manager.rateModelDialog!;
    public GalleryTab Tab => Window.GetComponentInHierarchy<GalleryTab>()!;

    /// <summary>The information dialog on top, if one is open.</summary>
    public string? Message => UiSystem.For(World).Popups.Open
        .LastOrDefault(p => p.PopupName == GlobalUiManager.InformationDialog && p.State is ViewState.Showing or ViewState.Shown)?.Labels[0].Text;

    public List<ModelSelector> Entries => Manager.GalleryEntries();

    /// <summary>The empty list's note as shown, or null while it is hidden.</summary>
    public string? EmptyNote => Manager.galleryEmptyNote is { SceneObject.ActiveSelf: true } note ? note.Text : null;

    public int LoadMoreEntries => Manager.GalleryModelsContentPanel!.Transform.Children
        .Count(c => c.SceneObject.GetComponent<GalleryLoadMoreButton>() is { IsDestroyed: false });

    /// <summary>Presses the build screen's Gallery button and waits for the first page.</summary>
    public void OpenGallery()
    {
        Test.Click(World.FindObject("BuildUI/GalleryButton")!.GetComponent<Button>()!);
        Test.StepUntil(() => Window.view!.IsShown);
        WaitIdle();
    }

    /// <summary>Presses an entry and waits until the detail panel shows its model.</summary>
    public void ShowInfo(ModelSelector entry)
    {
        Test.Click(entry.button!.GetComponent<Button>()!);
        Test.StepUntil(() => Info.view!.IsShown && ReferenceEquals(Info.ModelInfo, entry.ModelInfo));
    }

    /// <summary>Scrolls the list to its end, as a player does to reach the load-more entry, and presses it.</summary>
    public void PressLoadMore()
    {
        var scroll = Manager.GalleryModelsContentPanel!.Transform.Parent!.SceneObject.GetComponent<ScrollView>()!;
        scroll.NormalizedPosition = new System.Numerics.Vector2(0, 1);
        Test.Step(2);
        var more = Manager.GalleryModelsContentPanel.Transform.Children.Select(c => c.SceneObject.GetComponent<GalleryLoadMoreButton>())
            .Single(m => m is { IsDestroyed: false })!;
        Press(more.button!);
    }

    /// <summary>Waits until no search or publish is running.</summary>
    public void WaitIdle()
    {
        Test.StepUntil(() => !Manager.isGalleryActionInProgress, Patience);
        // New entries fill themselves in on their first frame, as the player sees them.
        Test.Step(2);
    }

    /// <summary>Presses a control the way a player does and waits for any search or publish it started.</summary>
    public void Press(UiElement control)
    {
        Test.Click(control);
        WaitIdle();
    }

    /// <summary>Closes the information dialog on top with its button.</summary>
    public void Dismiss()
    {
        var popup = UiSystem.For(World).Popups.Open.Last(p => p.PopupName == GlobalUiManager.InformationDialog);
        Test.StepUntil(() => popup.IsShown);
        Test.Click(popup.GetComponentsInHierarchy<Button>().First());
        Test.StepUntil(() => popup.State == ViewState.Hidden || popup.IsDestroyed);
    }

    public void Dispose()
    {
        // Replies still on their way land here, not in the next player's world.
        Test.StepFor(TimeSpan.FromMilliseconds(300));
        Models.Dispose();
    }
}
