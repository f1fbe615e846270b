/*
 * Turns the gallery's start and finish events into the pressable state of its controls.
 * ModelsManager raises the events around a search or a publish, and the handlers here pass a plain
 * on or off down to SetInteractable. Nothing counts running actions, so the latest event wins;
 * this relies on ModelsManager's isGalleryActionInProgress guard to keep a search and a publish
 * from overlapping.
 */
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Models;

/// <summary>
/// The gallery screen's controls: while a page loads the loading sign shows and the sort toggles, the refresh
/// and the publish button take no presses; while a publish runs the same controls rest, the sign stays as it is.
/// </summary>
public sealed class GalleryTab : Component
{
    public Toggle? sortRecentToggle;
    public Toggle? sortTopToggle;
    public Toggle? filterMyToggle;
    public Button? refreshButton;
    public Button? publishButton;
    public SceneObject? loadingSign;

    /// <summary>
    /// Set once the four handlers are attached, so a tab destroyed before its first frame has
    /// nothing to detach.
    /// </summary>
    private bool _subscribed;

    protected override void OnFirstFrame()
    {
        GameEvents.GalleryLoadingStarted += OnGalleryLoadingStarted;
        GameEvents.GalleryLoadingFinished += OnGalleryLoadingFinished;
        GameEvents.GalleryPublishStarted += OnGalleryPublishStarted;
        GameEvents.GalleryPublishFinished += OnGalleryPublishFinished;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (!_subscribed) return;
        GameEvents.GalleryLoadingStarted -= OnGalleryLoadingStarted;
        GameEvents.GalleryLoadingFinished -= OnGalleryLoadingFinished;
        GameEvents.GalleryPublishStarted -= OnGalleryPublishStarted;
        GameEvents.GalleryPublishFinished -= OnGalleryPublishFinished;
        _subscribed = false;
    }

    public void OnGalleryLoadingStarted()
    {
        if (loadingSign.Exists()) loadingSign.SetActive(true);
        DisableLoad();
        DisablePublish();
    }

    /// <summary>
    /// Raised after a failed search too, so the player can press refresh and try again.
    /// </summary>
    public void OnGalleryLoadingFinished()
    {
        if (loadingSign.Exists()) loadingSign.SetActive(false);
        EnableLoad();
        EnablePublish();
    }

    public void OnGalleryPublishStarted()
    {
        DisableLoad();
        DisablePublish();
    }

    /// <summary>
    /// When a list reload follows the publish, its start event switches these controls off again
    /// until the page arrives.
    /// </summary>
    public void OnGalleryPublishFinished()
    {
        EnableLoad();
        EnablePublish();
    }

    public void DisableLoad() => SetLoadInteractable(false);

    public void EnableLoad() => SetLoadInteractable(true);

    public void DisablePublish() => SetInteractable(publishButton, false);

    public void EnablePublish() => SetInteractable(publishButton, true);

    private void SetLoadInteractable(bool on)
    {
        SetInteractable(sortRecentToggle, on);
        SetInteractable(sortTopToggle, on);
        SetInteractable(filterMyToggle, on);
        SetInteractable(refreshButton, on);
    }

    /// <summary>
    /// A control that does not exist is skipped, so a tab may have only some of them set.
    /// </summary>
    private static void SetInteractable(Selectable? control, bool on)
    {
        if (control.Exists()) control.Interactable = on;
    }
}
