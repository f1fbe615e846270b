using System.Globalization;
using System.IO.Hashing;
using System.Numerics;
using System.Text;
using Wheelwright.Game.CarSave;
using Xunit;

namespace Wheelwright.Game.Tests.CarSave;

public class ModelSerializerWriteTests
{
    private const string ID = "3f2b8c1e-0d4a-4b6e-9a57-1c2d3e4f5a6b";

    private const string PAYLOAD =
        "{\"position\":{\"x\":0.0,\"y\":0.5,\"z\":-1.0},\"items\":[" +
        "{\"itemId\":\"wheel_small\",\"position\":{\"x\":2.0,\"y\":0.13,\"z\":1.01},\"rotation\":{\"x\":0.0,\"y\":0.71,\"z\":0.0,\"w\":0.71}," +
        "\"properties\":{\"steer\":true,\"drive\":false,\"brake\":true}}," +
        "{\"itemId\":\"body_block\",\"position\":{\"x\":0.0,\"y\":1.56,\"z\":3.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0}}]}";

    private static ModelData Vehicle(string id = ID, string? creator = null) => new()
    {
        Version = 5,
        Id = id,
        Position = new SavedVector(new Vector3(0f, 0.5f, -1f)),
        CreatorDisplayName = creator,
        Items =
        {
            new SavedItem
            {
                ItemId = "wheel_small",
                Position = new SavedVector(new Vector3(2f, 0.125f, 1.005f)),
                Rotation = new SavedQuaternion(new Quaternion(0f, 0.70710677f, 0f, 0.70710677f)),
                Properties = new SavedItemProperties { ["steer"] = true, ["drive"] = false, ["brake"] = true },
            },
            new SavedItem
            {
                ItemId = "body_block",
                Position = new SavedVector(new Vector3(-0.004f, 1.555f, 3.004f)), // 1.555f is 1.55499…: seven digits first, then 1.56
                Rotation = new SavedQuaternion(Quaternion.Identity),
            },
        },
    };

    [Fact]
    public void SerializeModel_writes_the_container_with_keys_in_order_and_nulls()
    {
        string text = ModelSerializer.SerializeModel(Vehicle());

        string compressed = StoredText.CompressedDataOf(text);
        string hash = Convert.ToHexStringLower(XxHash128.Hash(Encoding.UTF8.GetBytes(PAYLOAD)));
        Assert.Equal(
            $"{{\"version\":5,\"id\":\"{ID}\",\"compressedModelData\":\"{compressed}\",\"creatorDisplayName\":null,\"modelHash\":\"{hash}\"}}",
            text);
        Assert.Matches("^[0-9a-f]{32}$", hash);
    }

    [Fact]
    public void SerializeModel_compresses_the_payload_with_null_members_left_out_and_decimals_with_a_point()
    {
        Assert.Equal(PAYLOAD, StoredText.PayloadOf(ModelSerializer.SerializeModel(Vehicle())));
    }

    [Fact]
    public void The_empty_model_has_an_empty_items_array()
    {
        var model = new ModelData { Version = 5, Id = "e" };

        string text = ModelSerializer.SerializeModel(model);

        Assert.Equal("{\"position\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"items\":[]}", StoredText.PayloadOf(text));
        Assert.Empty(ModelSerializer.DeserializeModel(text).Items);
    }

    [Fact]
    public void Two_saves_of_one_vehicle_differ_only_in_id()
    {
        string first = ModelSerializer.SerializeModel(Vehicle("11111111-1111-1111-1111-111111111111", "Ace"));
        string second = ModelSerializer.SerializeModel(Vehicle("22222222-2222-2222-2222-222222222222"));

        Assert.Equal(StoredText.CompressedDataOf(first), StoredText.CompressedDataOf(second));
        Assert.Equal(StoredText.HashOf(first), StoredText.HashOf(second));
        Assert.Equal(second, first.Replace("1111", "2222").Replace("\"Ace\"", "null"));
    }

    [Fact]
    public void Strings_are_escaped_only_where_JSON_demands()
    {
        const string name = "Zoë \"Ace\" \\ / +<&>é😀\n\t\u0001";

        string text = ModelSerializer.SerializeModel(Vehicle(creator: name));

        Assert.Contains("\"creatorDisplayName\":\"Zoë \\\"Ace\\\" \\\\ / +<&>é😀\\n\\t\\u0001\",", text);
        Assert.Equal(name, ModelSerializer.DeserializeModel(text).CreatorDisplayName);
    }

    [Theory]
    [InlineData("2", "2.0")]
    [InlineData("2.50", "2.5")]
    [InlineData("-0.001", "0.0")]
    [InlineData("-1.005", "-1.01")]
    [InlineData("0.125", "0.13")]
    [InlineData("1E-10", "0.0")]
    [InlineData("12345678901234567890.125", "12345678901234567890.13")]
    [InlineData("-79228162514264337593543950335", "-79228162514264337593543950335.0")]
    public void Payload_numbers_are_rounded_then_written_with_a_point_and_no_exponent(string value, string expected)
    {
        var model = new ModelData { Version = 5, Id = "n", Position = new(decimal.Parse(value, NumberStyles.Float, CultureInfo.InvariantCulture), 0m, 0m) };

        string payload = StoredText.PayloadOf(ModelSerializer.SerializeModel(model));

        Assert.StartsWith($"{{\"position\":{{\"x\":{expected},\"y\":0.0,", payload);
    }

    [Fact]
    public void Property_values_of_every_json_kind_are_kept_in_order()
    {
        const string stored =
            "{\"position\":{\"x\":0.0,\"y\":0.0,\"z\":0.0},\"items\":[{\"itemId\":\"w\",\"position\":{\"x\":0.0,\"y\":0.0,\"z\":0.0}," +
            "\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"properties\":{\"brake\":false,\"n\":3,\"d\":1.50,\"s\":\"é\",\"z\":null,\"o\":{\"a\":[1,2.0,[]]},\"steer\":true}}]}";

        ModelData model = ModelSerializer.DeserializeModel(StoredText.Container(5, stored));

        Assert.Equal(stored.Replace("1.50", "1.5"), StoredText.PayloadOf(ModelSerializer.SerializeModel(model)));
    }
}
