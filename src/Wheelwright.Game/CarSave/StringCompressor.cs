using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;

namespace Wheelwright.Game.CarSave;

/// <summary>
/// The byte layout of a stored payload: a 4-byte little-endian signed length n (the UTF-8 byte count of the
/// text), then one gzip member holding the text, all in standard Base64 with padding and no line breaks.
/// </summary>
public static class StringCompressor
{
    // Fixed gzip header: deflate, no flags, no time stamp, no extra-flags, "unknown" system. zlib would write
    // the running system's code here, which would make equal models compress differently on different
    // machines; publishing compares compressed texts, so the header must not depend on the machine.
    private static readonly byte[] GzipHeader = [0x1F, 0x8B, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0xFF];

    // A final fixed-Huffman block holding only its end code.
    private static readonly byte[] EmptyDeflateBlock = [0x03, 0x00];

    private const int PREFIX_LENGTH = 4;
    private const byte FLAG_HEADER_CRC = 0x02;
    private const byte FLAG_EXTRA = 0x04;
    private const byte FLAG_NAME = 0x08;
    private const byte FLAG_COMMENT = 0x10;
    private const byte FLAG_RESERVED = 0xE0;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Compresses a text; equal texts always give equal results.</summary>
    /// <exception cref="ArgumentException">The text holds a lone UTF-16 surrogate, which has no UTF-8 form.</exception>
    public static string CompressString(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        byte[] utf8;
        try
        {
            utf8 = StrictUtf8.GetBytes(text);
        }
        catch (EncoderFallbackException error)
        {
            throw new ArgumentException("The text holds a lone UTF-16 surrogate, which has no UTF-8 form.", nameof(text), error);
        }

        return CompressUtf8(utf8);
    }

    /// <summary>
    /// Restores a text made by <see cref="CompressString"/>. The length prefix, not the gzip trailer, gives the
    /// size of the result: inflated bytes past n are ignored, and the trailer is never consulted.
    /// </summary>
    /// <exception cref="FormatException">The text is not Base64.</exception>
    /// <exception cref="InvalidDataException">
    /// The bytes are not a length prefix and gzip data, the data inflates to fewer than n bytes, or the n bytes
    /// are not UTF-8.
    /// </exception>
    public static string DecompressString(string compressedText)
    {
        ArgumentNullException.ThrowIfNull(compressedText);
        byte[] utf8 = DecompressToUtf8(compressedText);
        try
        {
            return StrictUtf8.GetString(utf8);
        }
        catch (DecoderFallbackException error)
        {
            throw new InvalidDataException("The compressed text does not hold UTF-8 text.", error);
        }
    }

    /// <summary>Compresses UTF-8 bytes into the stored layout.</summary>
    internal static string CompressUtf8(ReadOnlySpan<byte> utf8)
    {
        using var output = new MemoryStream(utf8.Length / 3 + 64);
        Span<byte> prefix = stackalloc byte[PREFIX_LENGTH];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, utf8.Length);
        output.Write(prefix);
        output.Write(GzipHeader);
        if (utf8.IsEmpty)
        {
            // The deflate stream writes nothing at all for no input; a gzip member needs at least its one
            // empty final block.
            output.Write(EmptyDeflateBlock);
        }
        else
        {
            using var deflate = new DeflateStream(output, CompressionLevel.Optimal, leaveOpen: true);
            deflate.Write(utf8);
        }

        Span<byte> trailer = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32LittleEndian(trailer, Crc32.HashToUInt32(utf8));
        BinaryPrimitives.WriteUInt32LittleEndian(trailer[4..], unchecked((uint)utf8.Length));
        output.Write(trailer);
        return Convert.ToBase64String(output.GetBuffer(), 0, (int)output.Length);
    }

    /// <summary>Decodes the stored layout into exactly n bytes.</summary>
    internal static byte[] DecompressToUtf8(string compressedText)
    {
        byte[] buffer = Convert.FromBase64String(compressedText);
        if (buffer.Length < PREFIX_LENGTH)
        {
            throw new InvalidDataException("The compressed text is shorter than its 4-byte length prefix.");
        }

        int length = BinaryPrimitives.ReadInt32LittleEndian(buffer);
        if (length < 0)
        {
            throw new InvalidDataException($"The compressed text has a negative length prefix ({length}).");
        }

        // Some gzip writers emit no bytes at all for an empty text, so nothing past the prefix is required.
        if (length == 0)
        {
            return [];
        }

        int deflateStart = SkipGzipHeader(buffer, PREFIX_LENGTH);

        using var deflate = new DeflateStream(new MemoryStream(buffer, deflateStart, buffer.Length - deflateStart), CompressionMode.Decompress);

        // Grow towards n instead of trusting it up front, so a damaged prefix cannot demand gigabytes.
        var result = new byte[Math.Min(length, Math.Max(4096, buffer.Length * 8))];
        int filled = 0;
        while (true)
        {
            int read = deflate.ReadAtLeast(result.AsSpan(filled), result.Length - filled, throwOnEndOfStream: false);
            filled += read;
            if (filled < result.Length)
            {
                throw new InvalidDataException(
                    $"The compressed data holds {filled} bytes, fewer than its length prefix of {length}.");
            }

            if (filled == length)
            {
                return result;
            }

            Array.Resize(ref result, (int)Math.Min(length, (long)result.Length * 2));
        }
    }

    /// <summary>Checks one gzip member header and returns where its deflate data starts.</summary>
    private static int SkipGzipHeader(byte[] buffer, int start)
    {
        int at = start;
        if (buffer.Length - at < 10 || buffer[at] != 0x1F || buffer[at + 1] != 0x8B)
        {
            throw new InvalidDataException("The compressed text does not hold gzip data after its length prefix.");
        }

        if (buffer[at + 2] != 0x08)
        {
            throw new InvalidDataException($"The gzip data uses compression method {buffer[at + 2]}, not deflate.");
        }

        byte flags = buffer[at + 3];
        if ((flags & FLAG_RESERVED) != 0)
        {
            throw new InvalidDataException("The gzip header sets reserved flags.");
        }

        at += 10;
        if ((flags & FLAG_EXTRA) != 0)
        {
            RequireBytes(buffer, at, 2);
            at += 2 + BinaryPrimitives.ReadUInt16LittleEndian(buffer.AsSpan(at));
        }

        if ((flags & FLAG_NAME) != 0)
        {
            at = SkipZeroTerminated(buffer, at);
        }

        if ((flags & FLAG_COMMENT) != 0)
        {
            at = SkipZeroTerminated(buffer, at);
        }

        if ((flags & FLAG_HEADER_CRC) != 0)
        {
            at += 2;
        }

        RequireBytes(buffer, at, 0);
        return at;
    }

    private static int SkipZeroTerminated(byte[] buffer, int at)
    {
        int end = Array.IndexOf(buffer, (byte)0, at);
        if (end < 0)
        {
            throw new InvalidDataException("The gzip header is cut short.");
        }

        return end + 1;
    }

    private static void RequireBytes(byte[] buffer, int at, int count)
    {
        if (at + count > buffer.Length)
        {
            throw new InvalidDataException("The gzip header is cut short.");
        }
    }
}
