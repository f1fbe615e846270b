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
    public static event Action StartBuild = delegate { };
    public static event Action OpenBuildMenu = delegate { };
    public static event Action PlaceCarPart = delegate { };
    public static event Action StartDrive = delegate { };
    /// <summary>A pickable part was picked, just before it goes.</summary>
    public static event Action<Pickable> ItemPicked = delegate { };

    /// <summary>A pickable part lit up because the vehicle came close.</summary>
    public static event Action<Pickable> ItemAvailableToPick = delegate { };
    public static event Action<ModelData> ModelLoaded = delegate { };
    public static event Action AdStarted = delegate { };
    public static event Action AdFinished = delegate { };
    public static event Action GalleryLoadingStarted = delegate { };
    public static event Action GalleryLoadingFinished = delegate { };
    public static event Action GalleryPublishStarted = delegate { };
    public static event Action GalleryPublishFinished = delegate { };
    public static event Action CarLoadingStarted = delegate { };
    public static event Action CarLoadingFinished = delegate { };

    public static void InvokeStartBuild() => StartBuild();
    public static void InvokeOpenBuildMenu() => OpenBuildMenu();
    public static void InvokePlaceCarPart() => PlaceCarPart();
    public static void InvokeStartDrive() => StartDrive();

    public static void InvokeItemPicked(Pickable pickable) => ItemPicked(pickable);
    public static void InvokeItemAvailableToPick(Pickable pickable) => ItemAvailableToPick(pickable);

    /// <summary>Sends "Game"/"ModelLoaded" with an empty message first, then raises the event.</summary>
    public static void InvokeModelLoaded(ModelData modelData)
    {
        GameWorld.Current?.Signals.Send(SignalNames.GameCategoryUpper, SignalNames.ModelLoaded, "");
        ModelLoaded(modelData);
    }

    public static void InvokeAdStarted() => AdStarted();
    public static void InvokeAdFinished() => AdFinished();
    public static void InvokeGalleryLoadingStarted() => GalleryLoadingStarted();
    public static void InvokeGalleryLoadingFinished() => GalleryLoadingFinished();
    public static void InvokeGalleryPublishStarted() => GalleryPublishStarted();
    public static void InvokeGalleryPublishFinished() => GalleryPublishFinished();
    public static void InvokeCarLoadingStarted() => CarLoadingStarted();
    public static void InvokeCarLoadingFinished() => CarLoadingFinished();
}
