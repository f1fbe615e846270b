using Wheelwright.Engine;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Levels;

namespace Wheelwright.Game.Core;

/// <summary>
/// Game-wide moments of the build and drive cycle. Every event starts with one empty handler, so raising one
/// nobody listens to does nothing. Listeners subscribe when created or enabled and unsubscribe when destroyed or disabled.
/// </summary>
public static class GameEvents
{
    // Each world hears only its own moments: the handler lists live on the world.
    private static readonly WorldLocal<Handlers> PerWorld = new(() => new Handlers());

    private static Handlers Hub() => PerWorld.Value ?? throw new InvalidOperationException("No game world is running.");

    public static event Action StartBuild
    {
        add => Hub().StartBuild += value;
        remove => Hub().StartBuild -= value;
    }

    public static event Action OpenBuildMenu
    {
        add => Hub().OpenBuildMenu += value;
        remove => Hub().OpenBuildMenu -= value;
    }

    public static event Action PlaceCarPart
    {
        add => Hub().PlaceCarPart += value;
        remove => Hub().PlaceCarPart -= value;
    }

    public static event Action StartDrive
    {
        add => Hub().StartDrive += value;
        remove => Hub().StartDrive -= value;
    }

    /// <summary>A pickable part was picked, just before it goes.</summary>
    public static event Action<Pickable> ItemPicked
    {
        add => Hub().ItemPicked += value;
        remove => Hub().ItemPicked -= value;
    }

    /// <summary>A pickable part lit up because the vehicle came close.</summary>
    public static event Action<Pickable> ItemAvailableToPick
    {
        add => Hub().ItemAvailableToPick += value;
        remove => Hub().ItemAvailableToPick -= value;
    }

    public static event Action<ModelData> ModelLoaded
    {
        add => Hub().ModelLoaded += value;
        remove => Hub().ModelLoaded -= value;
    }

    public static event Action AdStarted
    {
        add => Hub().AdStarted += value;
        remove => Hub().AdStarted -= value;
    }

    public static event Action AdFinished
    {
        add => Hub().AdFinished += value;
        remove => Hub().AdFinished -= value;
    }

    public static event Action GalleryLoadingStarted
    {
        add => Hub().GalleryLoadingStarted += value;
        remove => Hub().GalleryLoadingStarted -= value;
    }

    public static event Action GalleryLoadingFinished
    {
        add => Hub().GalleryLoadingFinished += value;
        remove => Hub().GalleryLoadingFinished -= value;
    }

    public static event Action GalleryPublishStarted
    {
        add => Hub().GalleryPublishStarted += value;
        remove => Hub().GalleryPublishStarted -= value;
    }

    public static event Action GalleryPublishFinished
    {
        add => Hub().GalleryPublishFinished += value;
        remove => Hub().GalleryPublishFinished -= value;
    }

    public static event Action CarLoadingStarted
    {
        add => Hub().CarLoadingStarted += value;
        remove => Hub().CarLoadingStarted -= value;
    }

    public static event Action CarLoadingFinished
    {
        add => Hub().CarLoadingFinished += value;
        remove => Hub().CarLoadingFinished -= value;
    }


    public static void InvokeStartBuild() => PerWorld.Value?.StartBuild?.Invoke();
    public static void InvokeOpenBuildMenu() => PerWorld.Value?.OpenBuildMenu?.Invoke();
    public static void InvokePlaceCarPart() => PerWorld.Value?.PlaceCarPart?.Invoke();
    public static void InvokeStartDrive() => PerWorld.Value?.StartDrive?.Invoke();

    public static void InvokeItemPicked(Pickable pickable) => PerWorld.Value?.ItemPicked?.Invoke(pickable);
    public static void InvokeItemAvailableToPick(Pickable pickable) => PerWorld.Value?.ItemAvailableToPick?.Invoke(pickable);

    /// <summary>Sends "Game"/"ModelLoaded" with an empty message first, then raises the event.</summary>
    public static void InvokeModelLoaded(ModelData modelData)
    {
        GameWorld.Current?.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ModelLoaded, "");
        PerWorld.Value?.ModelLoaded?.Invoke(modelData);
    }

    public static void InvokeAdStarted() => PerWorld.Value?.AdStarted?.Invoke();
    public static void InvokeAdFinished() => PerWorld.Value?.AdFinished?.Invoke();
    public static void InvokeGalleryLoadingStarted() => PerWorld.Value?.GalleryLoadingStarted?.Invoke();
    public static void InvokeGalleryLoadingFinished() => PerWorld.Value?.GalleryLoadingFinished?.Invoke();
    public static void InvokeGalleryPublishStarted() => PerWorld.Value?.GalleryPublishStarted?.Invoke();
    public static void InvokeGalleryPublishFinished() => PerWorld.Value?.GalleryPublishFinished?.Invoke();
    public static void InvokeCarLoadingStarted() => PerWorld.Value?.CarLoadingStarted?.Invoke();
    public static void InvokeCarLoadingFinished() => PerWorld.Value?.CarLoadingFinished?.Invoke();

    private sealed class Handlers
    {
        public Action? StartBuild = delegate { };
        public Action? OpenBuildMenu = delegate { };
        public Action? PlaceCarPart = delegate { };
        public Action? StartDrive = delegate { };
        public Action<Pickable>? ItemPicked = delegate { };
        public Action<Pickable>? ItemAvailableToPick = delegate { };
        public Action<ModelData>? ModelLoaded = delegate { };
        public Action? AdStarted = delegate { };
        public Action? AdFinished = delegate { };
        public Action? GalleryLoadingStarted = delegate { };
        public Action? GalleryLoadingFinished = delegate { };
        public Action? GalleryPublishStarted = delegate { };
        public Action? GalleryPublishFinished = delegate { };
        public Action? CarLoadingStarted = delegate { };
        public Action? CarLoadingFinished = delegate { };
    }
}
