using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Xunit;

namespace Wheelwright.Game.Tests.CarSave;

/// <summary>
/// Builds and takes apart stored texts straight from the byte layout (4-byte little-endian length, one gzip
/// member, Base64), independently of the game's own writer.
/// </summary>
internal static class StoredText
{
    public static byte[] Gzip(byte[] data)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(data);
        }

        return output.ToArray();
    }

    public static string Layout(int lengthPrefix, byte[] gzip)
    {
        var buffer = new byte[4 + gzip.Length];
        BinaryPrimitives.WriteInt32LittleEndian(buffer, lengthPrefix);
        gzip.CopyTo(buffer, 4);
        return Convert.ToBase64String(buffer);
    }

    /// <summary>The compressed form of a text with the correct length prefix.</summary>
    public static string Compress(string text)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        return Layout(utf8.Length, Gzip(utf8));
    }

    public static (int LengthPrefix, byte[] Gzip) Split(string compressed)
    {
        byte[] buffer = Convert.FromBase64String(compressed);
        return (BinaryPrimitives.ReadInt32LittleEndian(buffer), buffer[4..]);
    }

    /// <summary>Inflates with the platform's gzip reader, which also checks the CRC and size in the trailer.</summary>
    public static byte[] Gunzip(byte[] gzip)
    {
        using var input = new GZipStream(new MemoryStream(gzip), CompressionMode.Decompress);
        using var output = new MemoryStream();
        input.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>A container text written out by hand around a payload.</summary>
    public static string Container(int version, string payload, string creatorJson = "null") =>
        $"{{\"version\":{version},\"id\":\"m-{version}\",\"compressedModelData\":\"{Compress(payload)}\",\"creatorDisplayName\":{creatorJson},\"modelHash\":\"0123456789abcdef0123456789abcdef\"}}";

    public static string CompressedDataOf(string container)
    {
        const string key = "\"compressedModelData\":\"";
        int start = container.IndexOf(key, StringComparison.Ordinal) + key.Length;
        return container[start..container.IndexOf('"', start)];
    }

    public static string HashOf(string container)
    {
        const string key = "\"modelHash\":\"";
        int start = container.IndexOf(key, StringComparison.Ordinal) + key.Length;
        return container[start..container.IndexOf('"', start)];
    }

    /// <summary>The payload text inside a container, read through the layout.</summary>
    public static string PayloadOf(string container)
    {
        (int prefix, byte[] gzip) = Split(CompressedDataOf(container));
        byte[] text = Gunzip(gzip);
        Assert.Equal(text.Length, prefix);
        return Encoding.UTF8.GetString(text);
    }
}
