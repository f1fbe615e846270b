using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Models;

/// <summary>The entry at the end of a gallery page that another page follows: pressed, it loads that page.</summary>
public sealed class GalleryLoadMoreButton : Component
{
    /// <summary>The entry's control, wired to <see cref="LoadMoreGalleryModels"/> on creation.</summary>
    public Button? button;

    protected override void OnCreated()
    {
        if (button is not null) button.Clicked += LoadMoreGalleryModels;
    }

    protected override void OnDestroyed()
    {
        if (button is not null) button.Clicked -= LoadMoreGalleryModels;
    }

    public void LoadMoreGalleryModels() => ModelsManager.Instance?.LoadMoreGalleryModels();
}
