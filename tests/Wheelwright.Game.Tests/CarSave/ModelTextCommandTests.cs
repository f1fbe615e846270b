using Wheelwright.Game.CarSave;
using Xunit;

namespace Wheelwright.Game.Tests.CarSave;

public class ModelTextCommandTests
{
    private const string PAYLOAD =
        "{\"position\":{\"x\":0.0,\"y\":0.25,\"z\":0.0},\"items\":[" +
        "{\"itemId\":\"wheel\",\"position\":{\"x\":1.0,\"y\":1.0,\"z\":-2.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"properties\":{\"steer\":true,\"drive\":true,\"brake\":false}}," +
        "{\"itemId\":\"body\",\"position\":{\"x\":0.0,\"y\":0.500,\"z\":1e-7},\"rotation\":{\"x\":0.0,\"y\":0.71,\"z\":0.0,\"w\":0.71}}]}";

    private const string DECODED_4 =
        "{\"version\":4,\"id\":\"m-4\",\"position\":{\"x\":0.0,\"y\":0.25,\"z\":0.0},\"creatorDisplayName\":null,\"items\":[" +
        "{\"itemId\":\"wheel\",\"position\":{\"x\":1.0,\"y\":1.47,\"z\":-2.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"properties\":{\"steer\":true,\"drive\":true,\"brake\":false}}," +
        "{\"itemId\":\"body\",\"position\":{\"x\":0.0,\"y\":0.97,\"z\":0.0000001},\"rotation\":{\"x\":0.0,\"y\":0.71,\"z\":0.0,\"w\":0.71},\"properties\":null}]}";

    private static (int Code, string Out, string Error) Run(string stdin, params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ModelTextCommand.Run(args, new StringReader(stdin), stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void Decode_writes_one_line_of_plain_json_with_nulls_and_the_lift_applied()
    {
        (int code, string output, string error) = Run(StoredText.Container(4, PAYLOAD), "decode");

        Assert.Equal((0, DECODED_4 + "\n", ""), (code, output, error));
    }

    [Fact]
    public void Encode_writes_the_container_that_SerializeModel_writes_and_decode_reads_it_back()
    {
        (int code, string container, _) = Run(DECODED_4, "encode");

        Assert.Equal(0, code);
        Assert.Equal(ModelSerializer.SerializeModel(ModelSerializer.DeserializeModel(StoredText.Container(4, PAYLOAD))) + "\n", container);
        Assert.Equal(
            DECODED_4.Replace("\"version\":4", "\"version\":5").Replace("0.0000001", "0.0"),
            Run(container, "decode").Out.TrimEnd('\n'));
    }

    [Theory]
    [InlineData("", new string[0], 2)]
    [InlineData("{}", new[] { "bogus" }, 2)]
    [InlineData("{}", new[] { "decode", "extra" }, 2)]
    [InlineData("", new[] { "decode" }, 2)]
    [InlineData("not json", new[] { "decode" }, 2)]
    [InlineData("{\"version\":5,\"compressedModelData\":\"%%%\"}", new[] { "decode" }, 2)]
    [InlineData("{\"version\":2,\"items\":[{\"position\":{\"x\":\"abc\"}}]}", new[] { "decode" }, 2)]
    [InlineData("[1]", new[] { "encode" }, 2)]
    [InlineData("{\"version\":2,\"position\":{\"x\":1e30}}", new[] { "encode" }, 2)]
    [InlineData("{\"version\":6}", new[] { "decode" }, 3)]
    [InlineData("{\"version\":6,\"items\":7}", new[] { "encode" }, 3)]
    public void Failures_print_one_line_and_exit_with_their_code(string stdin, string[] args, int expected)
    {
        (int code, string output, string error) = Run(stdin, args);

        Assert.Equal(expected, code);
        Assert.Equal("", output);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.EndsWith("\n", error);
        if (expected == 3)
        {
            Assert.Equal("Model version not supported.\n", error);
        }
    }
}
