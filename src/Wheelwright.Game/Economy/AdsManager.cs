using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Economy;

/// <summary>
/// The game's side of the advertising service: it starts the service for the running platform and shows one
/// advert at a time, loading it first and showing it as soon as it has loaded. The service answers on a worker
/// thread; every answer is handed to the main thread before it reaches the game, and "AdStarted" / "AdFinished"
/// go out there.
/// </summary>
public sealed class AdsManager : Component
{
    public string androidGameId = "";
    public string iOSGameId = "";
    public bool testMode;
    public string androidAdUnitId = "";
    public string iOsAdUnitId = "";

    [Required] public AdvertService? service;

    private string _gameId = "";
    private string _adUnitId = "";

    /// <summary>The first advert manager in the loaded scenes, or null.</summary>
    public static AdsManager? Instance() => GameWorld.Current?.FindFirst<AdsManager>();

    public string GameId => _gameId;

    public string AdUnitId => _adUnitId;

    protected override void OnCreated()
    {
        MainThreadDispatcher.initDispatcher(false);
        InitializeAds();
        _adUnitId = OperatingSystem.IsIOS() ? iOsAdUnitId : androidAdUnitId;
    }

    public void InitializeAds()
    {
        _gameId = OperatingSystem.IsIOS() ? iOSGameId : androidGameId;
        service!.Initialize(_gameId, testMode, new AdsInitializationListener(World.Log, null, null));
    }

    /// <summary>Loads the advert unit; one of the two actions follows on the main thread.</summary>
    public void LoadAd(Action? onLoad, Action? onFail)
    {
        World.Log.Info("Loading Ad: " + _adUnitId);
        service!.Load(_adUnitId, new AdsLoadListener(World.Log, onLoad, onFail));
    }

    /// <summary>
    /// Loads and shows one advert. <paramref name="onShow"/> runs once it has ended, watched or skipped;
    /// <paramref name="onFail"/> when it could not be loaded or shown.
    /// </summary>
    public void ShowAd(Action? onShow, Action? onFail) => Show(_ => onShow?.Invoke(), onFail);

    /// <summary>
    /// Loads and shows one advert that earns a reward: <paramref name="onWatched"/> runs only for an advert
    /// watched to its end; a skipped one, or one that could not be loaded or shown, runs <paramref name="onNotWatched"/>.
    /// </summary>
    public void ShowRewardedAd(Action? onWatched, Action? onNotWatched) =>
        Show(state =>
        {
            if (state == AdsShowCompletionState.Completed) onWatched?.Invoke();
            else onNotWatched?.Invoke();
        }, onNotWatched);

    // Every showing loads afresh; nothing is kept loaded between adverts.
    private void Show(Action<AdsShowCompletionState> onEnded, Action? onFail) =>
        LoadAd(() =>
        {
            World.Log.Info("Showing Ad: " + _adUnitId);
            service!.Show(_adUnitId, new AdsShowListener(World.Log, onEnded, onFail));
        }, onFail);

    private sealed class AdsInitializationListener(ILogger log, Action? onInitializationComplete, Action? onInitializationFailed) : IAdsInitializationListener
    {
        public void OnInitializationComplete() => MainThreadDispatcher.executeInUpdate(() =>
        {
            log.Info("AdsInitializationComplete");
            onInitializationComplete?.Invoke();
        });

        public void OnInitializationFailed(AdsError error, string message) => MainThreadDispatcher.executeInUpdate(() =>
        {
            log.Info("AdsInitializationFailed");
            log.Warning($"The advertising service did not start ({error}): {message}");
            onInitializationFailed?.Invoke();
        });
    }

    private sealed class AdsLoadListener(ILogger log, Action? onLoad, Action? onFail) : IAdsLoadListener
    {
        public void OnAdsAdLoaded(string adUnitId) => MainThreadDispatcher.executeInUpdate(() =>
        {
            log.Info("AdsAdLoaded: " + adUnitId);
            onLoad?.Invoke();
        });

        public void OnAdsFailedToLoad(string adUnitId, AdsError error, string message) => MainThreadDispatcher.executeInUpdate(() =>
        {
            log.Info("AdsFailedToLoad: " + adUnitId);
            log.Warning($"Advert {adUnitId} did not load ({error}): {message}");
            onFail?.Invoke();
        });
    }

    private sealed class AdsShowListener(ILogger log, Action<AdsShowCompletionState> onEnded, Action? onFail) : IAdsShowListener
    {
        public void OnAdsShowFailure(string adUnitId, AdsError error, string message) => MainThreadDispatcher.executeInUpdate(() =>
        {
            log.Info("AdsShowFailure: " + adUnitId + ". " + message);
            onFail?.Invoke();
        });

        public void OnAdsShowStart(string adUnitId) => MainThreadDispatcher.executeInUpdate(() =>
        {
            log.Info("AdsShowStart: " + adUnitId);
            GameEvents.InvokeAdStarted();
        });

        public void OnAdsShowComplete(string adUnitId, AdsShowCompletionState completionState) => MainThreadDispatcher.executeInUpdate(() =>
        {
            log.Info("AdsShowComplete: " + adUnitId);
            GameEvents.InvokeAdFinished();
            onEnded(completionState);
        });
    }
}
