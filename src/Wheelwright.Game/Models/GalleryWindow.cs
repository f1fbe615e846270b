using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Models;

/// <summary>
/// Opens and closes the gallery over the build screen. The first opening loads the newest models; a vehicle
/// loaded into the car closes the gallery, so the player sees it on the platform.
/// </summary>
public sealed class GalleryWindow : Component
{
    public View? view;
    public ModelsManager? manager;
    public GalleryModelInfo? modelInfo;

    private bool _loadedOnce;
    private bool _subscribed;

    public bool IsOpen => view is { State: ViewState.Shown or ViewState.Showing };

    protected override void OnFirstFrame()
    {
        GameEvents.CarLoadingFinished += Close;
        // However it closes (Esc too), the shown model stops being drawn.
        if (view is not null) view.HideStarted += UnloadShownModel;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        GameEvents.CarLoadingFinished -= Close;
        if (view is not null) view.HideStarted -= UnloadShownModel;
        _subscribed = false;
    }

    public void Open()
    {
        if (view is null || IsOpen) return;
        view.Show();
        if (_loadedOnce || manager is null || manager.isGalleryActionInProgress) return;
        _loadedOnce = true;
        manager.LoadGalleryModels();
    }

    public void Close()
    {
        if (view is null || !IsOpen) return;
        view.Hide();
    }

    private void UnloadShownModel() => modelInfo?.Close();
}
