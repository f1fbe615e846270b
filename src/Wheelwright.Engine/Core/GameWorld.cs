using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>
/// The running game: scenes, time, input, rendering and the frame loop. One world is current per thread
/// (the main thread in the game, each test's thread in tests).
/// Frame order: scene load request → first frames → fixed steps (components' physics step, simulation step,
/// notifications) → update → delayed calls and routines → late update → render → end-of-frame routines.
/// </summary>
public sealed class GameWorld : IDisposable
{
    [ThreadStatic] private static GameWorld? _current;

    private readonly PhaseList _updates = new(0);
    private readonly PhaseList _lateUpdates = new(1);
    private readonly PhaseList _physicsSteps = new(2);
    private readonly List<Component> _pendingFirstFrames = new();
    private readonly List<Component> _firstFrameBatch = new();
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<ISimulation> _simulations = new();
    private readonly Dictionary<Type, object> _tracked = new();
    private float _accumulator;
    private double _steppedTime;
    private string? _pendingSceneLoad;
    private bool _disposed;

    public GameWorld(ILogger? log = null, IRenderer? renderer = null)
    {
        Log = log ?? new Logger();
        Renderer = renderer ?? new HeadlessRenderer();
        Routines = new RoutineScheduler(this);
        PersistentScene = new Scene("DontDestroyOnLoad", this);
        ActiveScene = new Scene("Untitled", this);
        _current = this;
    }

    /// <summary>The world of the calling thread, or null.</summary>
    public static GameWorld? Current => _current is { _disposed: false } ? _current : null;

    public GameTime Time { get; } = new();
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public SignalBus Signals { get; } = new();
    public ILogger Log { get; }
    public IRenderer Renderer { get; set; }

    /// <summary>Where web links go; a window run installs the system's, other runs open nothing.</summary>
    public ILinkOpener LinkOpener { get; set; } = new NoLinkOpener();

    public RenderSettings RenderSettings { get; } = new();
    public AudioMixer Audio { get; } = new();

    /// <summary>Authored content, when the world was started with an assets folder.</summary>
    public AssetDatabase? Assets { get; set; }
    public Scene ActiveScene { get; private set; }
    public Scene PersistentScene { get; }
    internal RoutineScheduler Routines { get; }
    internal DelayedCallList DelayedCalls { get; } = new();

    /// <summary>True while <see cref="Tick"/> runs; work queued outside a frame belongs to the next one.</summary>
    public bool InFrame { get; private set; }

    private volatile bool _quitRequested;

    /// <summary>True after something asked the application to quit (from any thread: a signal handler may ask).</summary>
    public bool QuitRequested => _quitRequested;

    /// <summary>True while the application runs (false in editor-like tools); the dispatcher checks it.</summary>
    public bool IsPlaying { get; set; } = true;

    public void MakeCurrent() => _current = this;

    /// <summary>The enabled components of a tracked kind (those that add themselves when enabled).</summary>
    public TrackedSet<T> Tracked<T>() where T : Component
    {
        if (!_tracked.TryGetValue(typeof(T), out var set)) _tracked[typeof(T)] = set = new TrackedSet<T>();
        return (TrackedSet<T>)set;
    }

    public void AddSimulation(ISimulation simulation) => _simulations.Add(simulation);
    public T? GetSimulation<T>() where T : class, ISimulation => _simulations.OfType<T>().FirstOrDefault();

    // ---- scenes ----

    /// <summary>Makes a scene loadable by name; <paramref name="build"/> fills a fresh scene.</summary>
    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;
    public bool HasScene(string name) => _sceneBuilders.ContainsKey(name);
    public IEnumerable<string> SceneNames => _sceneBuilders.Keys;

    /// <summary>Loads a scene at the start of the next frame; the current one is unloaded then.</summary>
    public void LoadScene(string name)
    {
        if (!_sceneBuilders.ContainsKey(name)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        _pendingSceneLoad = name;
    }

    /// <summary>Unloads the active scene and builds the named one now.</summary>
    public Scene LoadSceneNow(string name)
    {
        if (!_sceneBuilders.TryGetValue(name, out var build)) throw new ArgumentException($"No scene named '{name}'.", nameof(name));
        UnloadActiveScene();
        var scene = new Scene(name, this);
        ActiveScene = scene;
        SceneLoading?.Invoke(name);
        build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Raised before a scene's objects are built, and after.</summary>
    public event Action<string>? SceneLoading;
    public event Action<Scene>? SceneLoaded;

    private void UnloadActiveScene()
    {
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray()) root.Destroy();
        old.World = null;
    }

    internal void MarkPersistent(SceneObject root)
    {
        if (root.Transform.Parent is not null) throw new InvalidOperationException("Only root objects can survive scene loads.");
        if (ReferenceEquals(root.Scene, PersistentScene)) return;
        root.DetachFromSceneRoots();
        root.MoveIntoScene(PersistentScene, asRoot: true);
    }

    /// <summary>Loaded scenes: the persistent one first, then the active one.</summary>
    public IEnumerable<Scene> LoadedScenes { get { yield return PersistentScene; yield return ActiveScene; } }

    // ---- objects ----

    /// <summary>Creates an empty object in the active scene (or under a parent) at a world pose.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        if (position is { } p) o.Transform.LocalPosition = p;
        if (rotation is { } r) o.Transform.LocalRotation = r;
        AddToScene(o, parent, worldPoseGiven: position.HasValue || rotation.HasValue);
        return o;
    }

    /// <summary>Copies a template (or any object) into the active scene; references inside the copy point into the copy.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent = null, Vector3? position = null, Quaternion? rotation = null)
    {
        var copy = Instantiation.CloneTree(template);
        if (position is { } p) copy.Transform.LocalPosition = p;
        else if (template.Scene is not null) copy.Transform.LocalPosition = template.Transform.Position;
        if (rotation is { } r) copy.Transform.LocalRotation = r;
        else if (template.Scene is not null) copy.Transform.LocalRotation = template.Transform.Rotation;
        AddToScene(copy, parent, worldPoseGiven: true);
        return copy;
    }

    /// <summary>Adds a detached object tree to the active scene (or under a parent) and runs its lifecycle.</summary>
    public void AddToScene(SceneObject root, Transform? parent = null, bool worldPoseGiven = false)
    {
        if (root.Scene is not null) throw new InvalidOperationException($"'{root.Name}' is already in a scene.");
        if (parent is null)
        {
            root.MoveIntoScene(ActiveScene, asRoot: true);
        }
        else
        {
            var worldPos = root.Transform.LocalPosition;
            var worldRot = root.Transform.LocalRotation;
            parent.AddChildRaw(root.Transform);
            root.MoveIntoScene(parent.SceneObject.Scene, asRoot: false);
            if (worldPoseGiven) root.Transform.SetPositionAndRotation(worldPos, worldRot);
        }
        root.OnHierarchyActivationMaybeChanged(false);
    }

    /// <summary>
    /// Adds several detached roots as one load: all are in the scene before the first one's components are
    /// created, so created calls can find each other as they would in a loaded scene.
    /// </summary>
    public void AddRootsToScene(IReadOnlyList<SceneObject> roots)
    {
        foreach (var r in roots)
            if (r.Scene is not null) throw new InvalidOperationException($"'{r.Name}' is already in a scene.");
        foreach (var r in roots) r.MoveIntoScene(ActiveScene, asRoot: true);
        foreach (var r in roots)
            if (!r.IsDestroyed && ReferenceEquals(r.Scene, ActiveScene)) r.OnHierarchyActivationMaybeChanged(false);
    }

    /// <summary>First component of type T on an active object in the loaded scenes.</summary>
    public T? FindFirst<T>() where T : class => FindFirstIn<T>(PersistentScene) ?? FindFirstIn<T>(ActiveScene);

    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        CollectIn(PersistentScene, list);
        CollectIn(ActiveScene, list);
        return list;
    }

    // Game code calls these every frame: index loops over the two loaded scenes allocate nothing.
    private static T? FindFirstIn<T>(Scene scene) where T : class
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i] is { ActiveSelf: true, IsDestroyed: false } root && Hierarchy.FindFirst<T>(root) is { } found) return found;
        return null;
    }

    private static void CollectIn<T>(Scene scene, List<T> into) where T : class
    {
        var roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i] is { ActiveSelf: true, IsDestroyed: false } root) Hierarchy.Collect(root, into);
    }

    /// <summary>Object by path of names from a root, "Root/Child/Grandchild", in the loaded scenes.</summary>
    public SceneObject? FindObject(string path)
    {
        var parts = path.Split('/');
        foreach (var scene in LoadedScenes)
        {
            var o = scene.FindRoot(parts[0]);
            for (int i = 1; o is not null && i < parts.Length; i++)
                o = o.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(c => !c.IsDestroyed && c.Name == parts[i]);
            if (o is not null) return o;
        }
        return null;
    }

    // ---- component registration ----

    internal void Register(Component c)
    {
        var info = ComponentTypeInfo.Of(c.GetType());
        if (info.HasUpdate) _updates.Add(c);
        if (info.HasLateUpdate) _lateUpdates.Add(c);
        if (info.HasPhysicsStep) _physicsSteps.Add(c);
        if (!c.FirstFrameDone && !c.FirstFramePending)
        {
            c.FirstFramePending = true;
            _pendingFirstFrames.Add(c);
        }
    }

    internal void Unregister(Component c)
    {
        _updates.Remove(c);
        _lateUpdates.Remove(c);
        _physicsSteps.Remove(c);
    }

    // ---- frame loop ----

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> wall time.</summary>
    public void Tick(float realDeltaSeconds)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameWorld));
        _current = this;
        InFrame = true;
        try { RunFrame(realDeltaSeconds); }
        finally { InFrame = false; }
    }

    private void RunFrame(float realDeltaSeconds)
    {
        if (_pendingSceneLoad is { } sceneName)
        {
            _pendingSceneLoad = null;
            LoadSceneNow(sceneName);
        }

        float unscaled = Math.Clamp(realDeltaSeconds, 0f, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTimeAsDouble += unscaled;
        float scaled = unscaled * Time.TimeScale;

        RunFirstFrames();

        double frameStart = Time.TimeAsDouble;
        _accumulator += scaled;
        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        try
        {
            while (_accumulator >= fixedDt && steps < Time.MaxPhysicsStepsPerFrame)
            {
                _accumulator -= fixedDt;
                steps++;
                double stepStart = _steppedTime;
                _steppedTime += fixedDt;
                PhysicsStep(fixedDt, stepStart);
            }
        }
        finally
        {
            // Also when a step threw: the physics workers must not spin on through the frames that follow.
            if (steps > 0) foreach (var s in _simulations) s.StepsDone();
        }
        if (steps == Time.MaxPhysicsStepsPerFrame && _accumulator >= fixedDt)
        {
            // The steps not taken are not game time either: the game runs slower instead of falling further behind.
            _accumulator = 0f;
            Time.CappedFrameCount++;
        }

        // Game time is the time stepped plus what waits for the next step, so timers and scores follow the motion.
        double now = _steppedTime + _accumulator;
        Time.DeltaTime = (float)(now - frameStart);
        Time.TimeAsDouble = now;
        RunFirstFrames();
        _updates.RunUpdate();
        DelayedCalls.Run(Time.Time);
        Routines.ResumeAfterUpdate();
        _lateUpdates.Run(static c => c.CallLateUpdate());
        Renderer.Render(this);
        Routines.ResumeEndOfFrame();
        Input.EndFrame();
        Time.FrameCount++;
    }

    private void PhysicsStep(float fixedDt, double startTime)
    {
        Time.InPhysicsStep = true;
        Time.DeltaTime = fixedDt;
        Time.TimeAsDouble = startTime;
        _physicsSteps.Run(static c => c.CallPhysicsStep());
        foreach (var s in _simulations) s.Step(fixedDt);
        foreach (var s in _simulations) s.DeliverNotifications();
        Time.PhysicsStepCount++;
        Time.InPhysicsStep = false;
    }

    private void RunFirstFrames()
    {
        if (_pendingFirstFrames.Count == 0) return;
        _firstFrameBatch.Clear();
        _firstFrameBatch.AddRange(_pendingFirstFrames);
        _pendingFirstFrames.Clear();
        foreach (var c in _firstFrameBatch)
        {
            c.FirstFramePending = false;
            if (c.FirstFrameDone) continue;
            if (!c.IsActiveAndEnabled)
            {
                continue; // enabled again later → registered again
            }
            c.FirstFrameDone = true;
            c.CallFirstFrame();
        }
    }

    // ---- application events ----

    public void RequestQuit() => _quitRequested = true;

    public void BroadcastApplicationPause(bool paused)
    {
        foreach (var c in FindAll<Component>()) if (c.IsActiveAndEnabled) c.CallApplicationPause(paused);
    }

    public void BroadcastApplicationQuit()
    {
        foreach (var c in FindAll<Component>()) if (c.IsActiveAndEnabled) c.CallApplicationQuit();
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Objects are destroyed first so static registries that point at them read as empty afterwards.
        _current = this;
        foreach (var scene in new[] { ActiveScene, PersistentScene })
            foreach (var root in scene.RootObjects.ToArray()) root.Destroy();
        foreach (var s in _simulations) (s as IDisposable)?.Dispose();
        _disposed = true;
        if (ReferenceEquals(_current, this)) _current = null;
    }
}
