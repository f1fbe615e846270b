using StbImageSharp;
using Wheelwright.Engine;

namespace Wheelwright.Game.Levels;

/// <summary>
/// Reads the level pictures into textures in managed code, so the game stays free of the window back end and
/// the headless runs see the same pixels as the window.
/// </summary>
public static class PngReader
{
    public static Texture2D Load(string path)
    {
        try { return Decode(File.ReadAllBytes(path)); }
        catch (InvalidDataException ex) { throw new InvalidDataException($"{path}: {ex.Message}", ex); }
    }

    /// <summary>Any PNG (or other format the decoder knows) as 8-bit RGBA; a file it cannot read throws InvalidDataException.</summary>
    public static Texture2D Decode(byte[] file)
    {
        ImageResult image;
        try { image = ImageResult.FromMemory(file, ColorComponents.RedGreenBlueAlpha); }
        catch (Exception ex) when (ex is not OutOfMemoryException) { throw new InvalidDataException(ex.Message, ex); }
        if (image.Width <= 0 || image.Height <= 0) throw new InvalidDataException("the picture has no size");
        var texture = new Texture2D(image.Width, image.Height, TextureFormat.Rgba32);
        texture.SetPixelsRgba32(image.Data);
        return texture;
    }
}
