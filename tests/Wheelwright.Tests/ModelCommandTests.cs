namespace Wheelwright.Tests;

public sealed class ModelCommandTests
{
    private const string Model =
        "{\"version\":5,\"id\":\"m-1\",\"position\":{\"x\":0.0,\"y\":0.25,\"z\":0.0},\"creatorDisplayName\":null,\"items\":[" +
        "{\"itemId\":\"wheel\",\"position\":{\"x\":1.0,\"y\":1.47,\"z\":-2.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"properties\":{\"steer\":true,\"drive\":true,\"brake\":false}}," +
        "{\"itemId\":\"body\",\"position\":{\"x\":0.0,\"y\":0.97,\"z\":0.0},\"rotation\":{\"x\":0.0,\"y\":0.71,\"z\":0.0,\"w\":0.71},\"properties\":null}]}";

    [Fact]
    public void Encode_then_decode_gives_the_model_back_one_line_each()
    {
        var (code, stored, error) = Cli.RunWithInput(Model, "model", "encode");
        Assert.Equal((0, ""), (code, error));
        Assert.EndsWith("\n", stored);
        Assert.DoesNotContain('\n', stored.TrimEnd('\n'));
        Assert.Contains("\"compressedModelData\":", stored);

        Assert.Equal((0, Model + "\n", ""), Cli.RunWithInput(stored, "model", "decode"));
    }

    [Theory]
    [InlineData("", "decode")]
    [InlineData("   \n", "encode")]
    [InlineData("not json", "decode")]
    [InlineData("{\"version\":5,\"compressedModelData\":\"%%%\"}", "decode")]
    [InlineData("{\"version\":2,\"items\":[{\"position\":{\"x\":\"abc\"}}]}", "decode")]
    [InlineData("[1]", "encode")]
    [InlineData("{\"version\":2,\"position\":{\"x\":1e30}}", "encode")]
    public void Bad_input_is_one_line_and_exit_2(string stdin, string command)
    {
        Cli.AssertFailure(Cli.RunWithInput(stdin, "model", command), 2, "wheelwright model " + command, "");
    }

    [Theory]
    [InlineData("{\"version\":6}", "decode")]
    [InlineData("{\"version\":6,\"items\":7}", "encode")]
    public void A_newer_model_says_so_in_the_known_words_and_exits_3(string stdin, string command)
    {
        Assert.Equal((3, "", "Model version not supported.\n"), Cli.RunWithInput(stdin, "model", command));
    }
}
