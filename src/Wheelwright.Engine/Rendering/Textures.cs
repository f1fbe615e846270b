namespace Wheelwright.Engine;

public enum TextureFormat
{
    /// <summary>16-bit RGBA, 4 bits a channel (red in the high nibble of the first byte's pair).</summary>
    Rgba4444,
    /// <summary>32-bit RGBA, 8 bits a channel.</summary>
    Rgba32,
}

/// <summary>A picture held in memory (and uploaded by the back end on demand).</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, TextureFormat format)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive.");
        Width = width;
        Height = height;
        Format = format;
        Pixels = new byte[width * height * BytesPerPixel(format)];
    }

    public int Width { get; }
    public int Height { get; }
    public TextureFormat Format { get; }

    /// <summary>Rows from the top, tightly packed.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped on every change so the back end knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Back-end data (the GPU texture); not for game code.</summary>
    public object? BackendHandle { get; set; }

    public static int BytesPerPixel(TextureFormat f) => f == TextureFormat.Rgba4444 ? 2 : 4;

    /// <summary>Fills from 8-bit RGBA rows (top first), converting to this texture's format.</summary>
    public void SetPixelsRgba32(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("Pixel data does not match the texture size.", nameof(rgba));
        if (Format == TextureFormat.Rgba32) rgba.CopyTo(Pixels);
        else
            for (int i = 0, o = 0; i < rgba.Length; i += 4, o += 2)
            {
                int v = (rgba[i] >> 4) << 12 | (rgba[i + 1] >> 4) << 8 | (rgba[i + 2] >> 4) << 4 | rgba[i + 3] >> 4;
                Pixels[o] = (byte)v;          // little-endian 16-bit word, as GL's UNSIGNED_SHORT_4_4_4_4 expects
                Pixels[o + 1] = (byte)(v >> 8);
            }
        Version++;
    }

    /// <summary>The pixel at (x, y from the top) as a colour.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * BytesPerPixel(Format);
        if (Format == TextureFormat.Rgba32) return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        int v = Pixels[i] | Pixels[i + 1] << 8;
        return new Color((v >> 12 & 0xF) / 15f, (v >> 8 & 0xF) / 15f, (v >> 4 & 0xF) / 15f, (v & 0xF) / 15f);
    }

    public void MarkChanged() => Version++;
}

/// <summary>An off-screen render target. Made by the renderer; release it when done.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height, int depthBits)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Render target size must be positive.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public bool IsReleased { get; private set; }

    /// <summary>Back-end data (the GPU target); not for game code.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised once when released, so the back end frees the GPU side.</summary>
    public event Action<RenderTexture>? Released;

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Released?.Invoke(this);
    }
}
