using Rl = Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>GPU copies of engine textures, uploaded again whenever a texture's version changes.</summary>
internal sealed unsafe class TextureCache
{
    private sealed class Entry(Rl.Texture2D texture, int version)
    {
        public readonly Rl.Texture2D Texture = texture;
        public int Version = version;
    }

    private readonly GpuCache<Texture2D, Entry> _cache = new(e => Rl.Raylib.UnloadTexture(e.Texture));

    public Rl.Texture2D Get(Texture2D texture)
    {
        if (_cache.TryGet(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* p = texture.Pixels) Rl.Raylib.UpdateTexture(entry.Texture, p);
                entry.Version = texture.Version;
            }
            return entry.Texture;
        }
        Rl.Texture2D gpu;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Rl.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                // GL's UNSIGNED_SHORT_4_4_4_4 reads the little-endian words the engine stores.
                Format = texture.Format == TextureFormat.Rgba4444 ? Rl.PixelFormat.UncompressedR4G4B4A4 : Rl.PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Rl.Raylib.LoadTextureFromImage(image);
        }
        Rl.Raylib.SetTextureFilter(gpu, Rl.TextureFilter.Bilinear);
        _cache.Add(texture, new Entry(gpu, texture.Version));
        return gpu;
    }

    public void Sweep() => _cache.Sweep();
    public void Clear() => _cache.Clear();
}
