using Wheelwright.Game.CarSave;
using Xunit;

namespace Wheelwright.Game.Tests.CarSave;

public class ModelTextTests
{
    private const string PAYLOAD =
        "{\"position\":{\"x\":0.0,\"y\":0.25,\"z\":0.0},\"items\":[" +
        "{\"itemId\":\"wheel\",\"position\":{\"x\":1.0,\"y\":1.0,\"z\":-2.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"properties\":{\"steer\":true,\"drive\":true,\"brake\":false}}," +
        "{\"itemId\":\"body\",\"position\":{\"x\":0.0,\"y\":0.500,\"z\":1e-7},\"rotation\":{\"x\":0.0,\"y\":0.71,\"z\":0.0,\"w\":0.71}}]}";

    private const string DECODED_4 =
        "{\"version\":4,\"id\":\"m-4\",\"position\":{\"x\":0.0,\"y\":0.25,\"z\":0.0},\"creatorDisplayName\":null,\"items\":[" +
        "{\"itemId\":\"wheel\",\"position\":{\"x\":1.0,\"y\":1.47,\"z\":-2.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"properties\":{\"steer\":true,\"drive\":true,\"brake\":false}}," +
        "{\"itemId\":\"body\",\"position\":{\"x\":0.0,\"y\":0.97,\"z\":0.0000001},\"rotation\":{\"x\":0.0,\"y\":0.71,\"z\":0.0,\"w\":0.71},\"properties\":null}]}";

    [Fact]
    public void Decode_writes_one_line_of_plain_json_with_nulls_and_the_lift_applied()
    {
        Assert.Equal(DECODED_4, ModelText.Decode(StoredText.Container(4, PAYLOAD)));
    }

    [Fact]
    public void Encode_writes_the_container_that_SerializeModel_writes_and_decode_reads_it_back()
    {
        string container = ModelText.Encode(DECODED_4);

        Assert.Equal(ModelSerializer.SerializeModel(ModelSerializer.DeserializeModel(StoredText.Container(4, PAYLOAD))), container);
        Assert.Equal(DECODED_4.Replace("\"version\":4", "\"version\":5").Replace("0.0000001", "0.0"), ModelText.Decode(container));
    }

    [Theory]
    [InlineData("{\"version\":6}", true)]
    [InlineData("{\"version\":6,\"items\":7}", false)]
    public void A_newer_version_is_refused_before_anything_else_is_read(string text, bool decode)
    {
        Assert.Throws<UnsupportedModelVersion>(() => decode ? ModelText.Decode(text) : ModelText.Encode(text));
    }
}
