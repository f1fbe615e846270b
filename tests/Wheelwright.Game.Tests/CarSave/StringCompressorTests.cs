using System.Buffers.Binary;
using System.Text;
using Wheelwright.Game.CarSave;
using Xunit;

namespace Wheelwright.Game.Tests.CarSave;

public class StringCompressorTests
{
    private const string TEXT = "{\"position\":{\"x\":1.0,\"y\":2.0,\"z\":3.0},\"items\":[{\"itemId\":\"Zoë ✓\"}]}";

    [Fact]
    public void CompressString_writes_a_little_endian_byte_count_then_one_gzip_member_in_Base64()
    {
        string compressed = StringCompressor.CompressString(TEXT);

        byte[] buffer = Convert.FromBase64String(compressed);
        byte[] utf8 = Encoding.UTF8.GetBytes(TEXT);
        Assert.Equal(utf8.Length, BinaryPrimitives.ReadInt32LittleEndian(buffer));
        Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08 }, buffer[4..7]);
        Assert.Equal(utf8, StoredText.Gunzip(buffer[4..])); // the platform reader checks CRC and size too
        Assert.Equal(Convert.ToBase64String(buffer), compressed); // standard alphabet, padding, no line breaks
    }

    [Fact]
    public void CompressString_gives_equal_output_for_equal_input()
    {
        Assert.Equal(StringCompressor.CompressString(TEXT), StringCompressor.CompressString(new string(TEXT)));
    }

    public static TheoryData<string, string> LayoutsThatReadBack()
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(TEXT);
        byte[] gzip = StoredText.Gzip(utf8);
        byte[] longer = StoredText.Gzip([.. utf8, .. "trailing bytes past the prefix"u8]);
        byte[] badTrailer = [.. gzip];
        badTrailer.AsSpan(badTrailer.Length - 8).Fill(0xA5);
        return new TheoryData<string, string>
        {
            { "plain", StoredText.Layout(utf8.Length, gzip) },
            { "content longer than the prefix", StoredText.Layout(utf8.Length, longer) },
            { "wrong CRC and size in the trailer", StoredText.Layout(utf8.Length, badTrailer) },
            { "no trailer at all", StoredText.Layout(utf8.Length, gzip[..^8]) },
        };
    }

    [Theory]
    [MemberData(nameof(LayoutsThatReadBack))]
    public void DecompressString_takes_the_size_from_the_length_prefix_not_the_trailer(string layout, string compressed)
    {
        Assert.True(TEXT == StringCompressor.DecompressString(compressed), layout);
    }

    [Fact]
    public void The_empty_text_is_a_complete_gzip_member_and_reads_back()
    {
        string compressed = StringCompressor.CompressString("");

        Assert.Empty(StoredText.Gunzip(StoredText.Split(compressed).Gzip));
        Assert.Equal("", StringCompressor.DecompressString(compressed));
        Assert.Equal("", StringCompressor.DecompressString(StoredText.Layout(0, StoredText.Gzip([])))); // no gzip bytes at all
    }

    public static TheoryData<string, Type> BrokenLayouts()
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(TEXT);
        return new TheoryData<string, Type>
        {
            { "not base64 at all", typeof(FormatException) },
            { Convert.ToBase64String([1, 2]), typeof(InvalidDataException) },
            { StoredText.Layout(-1, StoredText.Gzip(utf8)), typeof(InvalidDataException) },
            { StoredText.Layout(utf8.Length + 1, StoredText.Gzip(utf8)), typeof(InvalidDataException) },
            { StoredText.Layout(utf8.Length, utf8), typeof(InvalidDataException) },
            { StoredText.Layout(2, StoredText.Gzip([0xFF, 0xFE])), typeof(InvalidDataException) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenLayouts))]
    public void DecompressString_refuses_broken_layouts(string compressed, Type error)
    {
        Assert.Throws(error, () => StringCompressor.DecompressString(compressed));
    }
}
