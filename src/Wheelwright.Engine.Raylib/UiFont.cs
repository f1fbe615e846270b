using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Wheelwright.Engine.Raylib;

/// <summary>
/// The one UI typeface, rasterised at each whole pixel size asked for (so text is sharp at any window size) and
/// measured with the very glyphs that are drawn. Falls back to raylib's built-in font when no TTF is found.
/// </summary>
internal sealed unsafe class UiFont : ITextMeasurer, IDisposable
{
    private const int MinSize = 6, MaxSize = 200;

    // Latin-1 plus the punctuation and symbols UI text tends to use.
    private static readonly int[] Codepoints = BuildCodepoints();

    private readonly string? _path;
    private const int FullBlock = 0x2588;

    private readonly Dictionary<int, Font> _sizes = new();
    // Per size, one texel inside the full-block glyph: shapes drawn from it share the text's atlas and its draw.
    private readonly Dictionary<int, Rectangle> _whiteTexels = new();
    private byte[] _utf8 = new byte[256];

    public UiFont(string? path)
    {
        _path = path;
    }

    public string? Path => _path;

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, PixelSize(fontSize));
        int size = PixelSize(fontSize);
        var font = FontFor(size);
        fixed (byte* p = Encode(text)) return Raylib_cs.Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    public void Draw(string text, Vector2 topLeft, float fontSize, Raylib_cs.Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        int size = PixelSize(fontSize);
        var font = FontFor(size);
        var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        fixed (byte* p = Encode(text)) Raylib_cs.Raylib.DrawTextEx(font, (sbyte*)p, at, size, Spacing(size), color);
    }

    /// <summary>The atlas texture text of this size is drawn from.</summary>
    public uint TextureFor(float fontSize) => FontFor(PixelSize(fontSize)).Texture.Id;

    /// <summary>The atlas of a size and a solid white texel in it, when the typeface has a full-block glyph.</summary>
    public bool TryWhiteTexel(float fontSize, out Raylib_cs.Texture2D atlas, out Rectangle texel)
    {
        int size = PixelSize(fontSize);
        atlas = FontFor(size).Texture;
        return _whiteTexels.TryGetValue(size, out texel);
    }

    private static int PixelSize(float fontSize) => Math.Clamp((int)MathF.Round(fontSize), MinSize, MaxSize);

    private float Spacing(int size) => _path is null ? MathF.Max(1, size / 10f) : 0f;

    private Font FontFor(int size)
    {
        if (_sizes.TryGetValue(size, out var font)) return font;
        font = _path is null ? Raylib_cs.Raylib.GetFontDefault() : Raylib_cs.Raylib.LoadFontEx(_path, size, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0) font = Raylib_cs.Raylib.GetFontDefault();
        else if (_path is not null)
        {
            Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            int glyph = Raylib_cs.Raylib.GetGlyphIndex(font, FullBlock);
            var box = font.Recs[glyph];
            // Only well inside the block is every texel (and its filtered neighbours) fully white.
            if (font.Glyphs[glyph].Value == FullBlock && box.Width >= 4 && box.Height >= 4)
                _whiteTexels[size] = new Rectangle(MathF.Floor(box.X + box.Width / 2), MathF.Floor(box.Y + box.Height / 2), 1, 1);
        }
        _sizes[size] = font;
        return font;
    }

    /// <summary>The text as null-terminated UTF-8 in a reused buffer.</summary>
    private byte[] Encode(string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        return _utf8;
    }

    public void Dispose()
    {
        if (_path is not null)
            foreach (var font in _sizes.Values)
                if (font.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id) Raylib_cs.Raylib.UnloadFont(font);
        _sizes.Clear();
        _whiteTexels.Clear();
    }

    /// <summary>The system's bold sans-serif (or regular) TTF: fontconfig first, then well-known paths.</summary>
    public static string? FindSystemFont()
    {
        foreach (var pattern in new[] { "sans-serif:bold", "sans-serif" })
            if (AskFontconfig(pattern) is { } found) return found;
        string[] known =
        [
            "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
            "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
            "/Library/Fonts/Arial Bold.ttf",
            System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "segoeuib.ttf"),
            System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.Fonts), "arialbd.ttf"),
        ];
        return known.FirstOrDefault(File.Exists);
    }

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            // Only TrueType/OpenType outlines that stb_truetype reads.
            return File.Exists(file) && (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange("–—‘’‚“”„•…‹›€™←↑→↓✓✔✕✖★☆♥⚙".EnumerateRunes().Select(r => r.Value));
        list.Add(FullBlock);
        return list.ToArray();
    }
}
