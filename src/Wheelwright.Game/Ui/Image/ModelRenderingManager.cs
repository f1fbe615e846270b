using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Ui.Images;

/// <summary>
/// A small pool of off-screen thumbnail renderers, placed far from the playing area and reused while the game
/// runs. Requests are served oldest first: at once on an idle (or new) renderer, at most
/// <see cref="maxStartsPerFrame"/> in one frame; when all <see cref="maxRenderers"/> are busy a request waits, and
/// each renderer that finishes serves the oldest waiting request before it goes idle.
/// </summary>
public sealed class ModelRenderingManager : IDataAsset
{
    public Vector3 firstRendererPosition = new(0, 0, -1000);
    public Vector3 nextRendererOffset = new(100, 0, 0);

    /// <summary>Template of one renderer (carries a <see cref="ModelTextureRenderer"/>); the default studio when none.</summary>
    public SceneObject? modelTextureRendererTemplate;

    public int maxRenderers = 5;

    /// <summary>
    /// Pictures started in one frame. Each costs its build, draw and read-back inside that frame: on a software
    /// rasteriser five at once made a gallery frame about three times as long as a still one, two over twice, one
    /// under twice; a page of twelve pictures on screen still fills in within a fifth of a second at 60 frames a second.
    /// </summary>
    public int maxStartsPerFrame = 1;

    /// <summary>Every renderer created.</summary>
    public List<ModelTextureRenderer> renderers = new();

    private readonly Queue<ModelTextureRenderer> _availableRenderers = new();
    private readonly Queue<ModelTextureRenderTask> _tasks = new();
    /// <summary>Renderers held for the oldest waiting requests until a frame has a start left.</summary>
    private readonly List<ModelTextureRenderer> _waitingForStart = new();
    private Vector3? _lastRendererPosition;
    private long _startsFrame = -1;
    private int _startsInFrame;

    /// <summary>Requests waiting for a renderer.</summary>
    public int WaitingTasks => _tasks.Count;

    /// <summary>Idle renderers, in the order they became idle.</summary>
    public int AvailableRenderers => _availableRenderers.Count;

    /// <summary>Forgets every renderer and waiting request (the renderer positions carry on where they were).</summary>
    public void OnEnable()
    {
        renderers.Clear();
        _availableRenderers.Clear();
        _tasks.Clear();
        _waitingForStart.Clear();
        _startsFrame = -1;
    }

    void IDataAsset.OnLoaded() => OnEnable();

    /// <summary>
    /// Queues the request behind the ones already waiting and, unless a held renderer will take it, serves it on a
    /// free renderer: now while the frame has a start left, else in a later frame.
    /// </summary>
    public void RenderModelTexture(Action<ModelTextureRenderer>? onCreateModel, Action<Texture2D>? onRenderComplete, Action<Exception>? onRenderFailed)
    {
        _tasks.Enqueue(new ModelTextureRenderTask { onCreateModel = onCreateModel, onRenderComplete = onRenderComplete, onRenderFailed = onRenderFailed });
        _waitingForStart.RemoveAll(r => !r.Exists());
        if (_tasks.Count > _waitingForStart.Count && GetAvailableRenderer(out var renderer)) ServeOldest(renderer);
    }

    /// <summary>Renders the oldest waiting request on the renderer if this frame has a start left; else holds it for the next frame.</summary>
    private void ServeOldest(ModelTextureRenderer renderer)
    {
        if (_tasks.Count == 0)
        {
            Idle(renderer);
            return;
        }
        if (!TakeStart(renderer.World.Time.FrameCount))
        {
            _waitingForStart.Add(renderer);
            renderer.StartRoutine(ServeNext(renderer));
            return;
        }
        var task = _tasks.Dequeue();
        PerformRender(renderer, task.onCreateModel, task.onRenderComplete, task.onRenderFailed);
    }

    private bool TakeStart(long frame)
    {
        if (frame != _startsFrame)
        {
            _startsFrame = frame;
            _startsInFrame = 0;
        }
        if (_startsInFrame >= maxStartsPerFrame) return false;
        _startsInFrame++;
        return true;
    }

    /// <summary>The renderer that went idle first, activated; else a new one while fewer than the limit exist.</summary>
    public bool GetAvailableRenderer([NotNullWhen(true)] out ModelTextureRenderer? renderer)
    {
        // Renderers of a world that has gone (tests, a restarted game) are dropped rather than handed out.
        renderers.RemoveAll(r => !r.Exists());
        while (_availableRenderers.TryDequeue(out var idle))
        {
            if (!idle.Exists()) continue;
            idle.SceneObject.SetActive(true);
            renderer = idle;
            return true;
        }
        if (renderers.Count < maxRenderers)
        {
            renderer = CreateNewRenderer();
            renderers.Add(renderer);
            return true;
        }
        renderer = null;
        return false;
    }

    /// <summary>
    /// Builds the model on the renderer, snapshots it and hands the picture on, then clears the model and releases
    /// the renderer. A build that fails clears what it made, reports the error and releases the renderer too.
    /// </summary>
    public void PerformRender(ModelTextureRenderer renderer, Action<ModelTextureRenderer>? onCreateModel, Action<Texture2D>? onRenderComplete, Action<Exception>? onRenderFailed)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        try
        {
            onCreateModel?.Invoke(renderer);
        }
        catch (Exception error)
        {
            // Any failing build, not just a missing part, must give the renderer back, or the pool shrinks for good.
            if (error is not ModelLoadException) renderer.World.Log.Error($"A thumbnail build failed: {error}");
            ClearModel(renderer);
            ReleaseRenderer(renderer);
            onRenderFailed?.Invoke(error);
            return;
        }
        renderer.RenderModelTexture(texture =>
        {
            onRenderComplete?.Invoke(texture);
            ClearModel(renderer);
            ReleaseRenderer(renderer);
        });
    }

    /// <summary>Hands the renderer to the oldest waiting request after one pass of the main loop, or back to the pool.</summary>
    public void ReleaseRenderer(ModelTextureRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!renderer.Exists())
        {
            renderers.Remove(renderer);
            return;
        }
        if (_tasks.Count == 0)
        {
            Idle(renderer);
            return;
        }
        _waitingForStart.Add(renderer);
        renderer.StartRoutine(ServeNext(renderer));
    }

    private IEnumerator ServeNext(ModelTextureRenderer renderer)
    {
        yield return null;
        _waitingForStart.Remove(renderer);
        ServeOldest(renderer);
    }

    private void Idle(ModelTextureRenderer renderer)
    {
        renderer.SceneObject.SetActive(false);
        _availableRenderers.Enqueue(renderer);
    }

    /// <summary>One more renderer, <see cref="nextRendererOffset"/> on from the last one, kept across scene loads.</summary>
    public ModelTextureRenderer CreateNewRenderer()
    {
        var position = _lastRendererPosition is { } last ? last + nextRendererOffset : firstRendererPosition;
        _lastRendererPosition = position;
        var world = GameWorld.Current ?? throw new InvalidOperationException("No game world is running.");
        var template = modelTextureRendererTemplate ??= ModelTextureRenderer.CreateTemplate();
        var o = world.Instantiate(template, null, position, Quaternion.Identity);
        o.DontDestroyOnLoad();
        return o.GetComponent<ModelTextureRenderer>()
            ?? throw new InvalidOperationException($"The renderer template '{template.Name}' has no ModelTextureRenderer.");
    }

    private static void ClearModel(ModelTextureRenderer renderer)
    {
        if (renderer.model is { SceneObject.IsDestroyed: false }) ObjectPool.DespawnChildren(renderer.model);
    }

    /// <summary>A request waiting for a renderer.</summary>
    public sealed class ModelTextureRenderTask
    {
        public Action<ModelTextureRenderer>? onCreateModel;
        public Action<Texture2D>? onRenderComplete;
        public Action<Exception>? onRenderFailed;
    }
}
