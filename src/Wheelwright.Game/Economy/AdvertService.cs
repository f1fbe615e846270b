using System.Collections.Concurrent;
using Wheelwright.Engine;

namespace Wheelwright.Game.Economy;

/// <summary>
/// The advertising service of the desktop game, standing in for a phone's advert network: it starts with a game
/// id, "loads" an advert unit after a short wait and shows it as a full-screen house advert that the game draws
/// itself (a level to try, a part, a tip; nothing is fetched). Like a real network's, its calls may come from
/// any thread and its answers arrive on a worker thread. A unit must be loaded again after each showing.
/// </summary>
public sealed class AdvertService : Component
{
    /// <summary>How long a load takes, as a network's would.</summary>
    public float loadSeconds = 0.4f;

    /// <summary>How long an advert runs before it counts as watched.</summary>
    public float advertSeconds = 6f;

    /// <summary>When the skip button appears.</summary>
    public float skipAfterSeconds = 2f;

    /// <summary>Every load answers that there is no advert (to try the game's failure paths).</summary>
    public bool failLoads;

    /// <summary>Every show of a loaded unit fails.</summary>
    public bool failShows;

    /// <summary>The full-screen advert, made afresh for each showing.</summary>
    [Required] public SceneObject? overlayTemplate;

    /// <summary>Picks the house adverts; a seed makes the order repeat.</summary>
    public int? randomSeed;

    private readonly HashSet<string> _loaded = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(string Unit, IAdsShowListener Listener)> _showRequests = new();
    private ILogger? _log;
    private Random _random = new();
    private volatile bool _initialized;
    private AdvertOverlay? _showing;

    public bool IsInitialized => _initialized;

    /// <summary>The advert on screen, or null.</summary>
    public AdvertOverlay? Showing => _showing.Exists() ? _showing : null;

    protected override void OnCreated()
    {
        _log = World.Log;
        if (randomSeed is { } seed) _random = new Random(seed);
    }

    /// <summary>Starts the service; a game id is needed.</summary>
    public void Initialize(string gameId, bool testMode, IAdsInitializationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        bool valid = !string.IsNullOrWhiteSpace(gameId);
        Answer(() =>
        {
            if (!valid)
            {
                listener.OnInitializationFailed(AdsError.InvalidArgument, "No game id.");
                return;
            }
            _initialized = true;
            listener.OnInitializationComplete();
        });
    }

    /// <summary>Loads an advert unit; the answer comes after <see cref="loadSeconds"/>.</summary>
    public void Load(string adUnitId, IAdsLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(listener);
        var wait = TimeSpan.FromSeconds(Math.Max(0f, loadSeconds));
        bool noFill = failLoads;
        Task.Run(async () =>
        {
            await Task.Delay(wait).ConfigureAwait(false);
            Answer(() =>
            {
                if (!_initialized) listener.OnAdsFailedToLoad(adUnitId, AdsError.NotInitialized, "The advertising service has not started.");
                else if (noFill) listener.OnAdsFailedToLoad(adUnitId, AdsError.NoFill, "No advert to show.");
                else
                {
                    lock (_loaded) _loaded.Add(adUnitId);
                    listener.OnAdsAdLoaded(adUnitId);
                }
            });
        });
    }

    /// <summary>Shows a loaded unit: the advert opens on the next frame of the game.</summary>
    public void Show(string adUnitId, IAdsShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        ArgumentNullException.ThrowIfNull(listener);
        bool ready;
        lock (_loaded) ready = _loaded.Remove(adUnitId);
        if (!ready) Answer(() => listener.OnAdsShowFailure(adUnitId, AdsError.NotReady, "The advert is not loaded."));
        else if (failShows) Answer(() => listener.OnAdsShowFailure(adUnitId, AdsError.InternalError, "The advert could not be shown."));
        else _showRequests.Enqueue((adUnitId, listener));
    }

    // One advert at a time: a second request waits until the first has ended.
    protected override void OnUpdate()
    {
        if (_showing.Exists() || !_showRequests.TryDequeue(out var request)) return;
        var advert = HouseAdverts.Pick(World, _random);
        var instance = World.Instantiate(overlayTemplate!);
        instance.DontDestroyOnLoad();
        _showing = instance.GetComponent<AdvertOverlay>()!;
        _showing.Play(advert, advertSeconds, skipAfterSeconds, state =>
        {
            _showing = null;
            Answer(() => request.Listener.OnAdsShowComplete(request.Unit, state));
        });
        Answer(() => request.Listener.OnAdsShowStart(request.Unit));
    }

    // Answers go out on the thread pool; a listener that throws there must not take the game down.
    private void Answer(Action answer) => ThreadPool.QueueUserWorkItem(_ =>
    {
        try { answer(); }
        catch (Exception ex) { _log?.Error($"An advert listener failed: {ex}"); }
    });
}
