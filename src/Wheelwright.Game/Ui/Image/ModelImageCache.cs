using Wheelwright.Engine;

namespace Wheelwright.Game.Ui.Images;

/// <summary>
/// Finished model thumbnails by model id, kept while the game runs; a missing picture is rendered through
/// <see cref="modelRenderingManager"/> and kept once it arrives.
/// </summary>
public sealed class ModelImageCache : IDataAsset
{
    public ModelRenderingManager? modelRenderingManager;

    private readonly Dictionary<string, Texture2D> _modelImages = new(StringComparer.Ordinal);

    public int Count => _modelImages.Count;

    /// <summary>Pixel memory held by the cached pictures, in bytes.</summary>
    public long CachedBytes => _modelImages.Values.Sum(t => (long)t.Pixels.Length);

    public void OnEnable() => _modelImages.Clear();

    void IDataAsset.OnLoaded() => OnEnable();

    /// <summary>
    /// Answers at once from the cache, else renders: the picture goes to <paramref name="onGetTexture"/> and then
    /// into the cache. Requests for an id being rendered are not merged; the last picture to finish stays.
    /// A model without an id is rendered every time, as nothing can key it.
    /// </summary>
    public void GetTexture(string? modelId, Action<ModelTextureRenderer>? onCreateModel, Action<Texture2D>? onGetTexture, Action<Exception>? onGetTextureFailure)
    {
        if (modelId is not null && _modelImages.TryGetValue(modelId, out var cached))
        {
            onGetTexture?.Invoke(cached);
            return;
        }
        var manager = modelRenderingManager ?? throw new InvalidOperationException("The picture cache has no rendering manager.");
        manager.RenderModelTexture(onCreateModel, texture =>
        {
            onGetTexture?.Invoke(texture);
            if (modelId is not null) AddTexture(modelId, texture);
        }, onGetTextureFailure);
    }

    public Texture2D? GetTexture(string modelId) => _modelImages.GetValueOrDefault(modelId);

    public void AddTexture(string modelId, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(modelId);
        ArgumentNullException.ThrowIfNull(texture);
        _modelImages[modelId] = texture;
    }
}
