using System.Text.Json;
using Wheelwright.Game.CarSave;
using Xunit;

namespace Wheelwright.Game.Tests.CarSave;

public class ModelSerializerReadTests
{
    // One wheel at height 1.0 and one body at height 0.53 inside a container at height 0.25.
    private const string PAYLOAD =
        "{\"position\":{\"x\":0.0,\"y\":0.25,\"z\":0.0},\"items\":[" +
        "{\"itemId\":\"wheel\",\"position\":{\"x\":1.0,\"y\":1.0,\"z\":-2.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"properties\":{\"steer\":true,\"drive\":true,\"brake\":false}}," +
        "{\"itemId\":\"body\",\"position\":{\"x\":0.0,\"y\":0.53,\"z\":0.0},\"rotation\":{\"x\":0.0,\"y\":0.71,\"z\":0.0,\"w\":0.71}}]}";

    private const string PLAIN =
        "{\"version\":2,\"id\":\"m-2\",\"position\":{\"x\":0.0,\"y\":0.25,\"z\":0.0},\"creatorDisplayName\":\"Ace\",\"items\":[" +
        "{\"itemId\":\"wheel\",\"position\":{\"x\":1.0,\"y\":1.0,\"z\":-2.0},\"rotation\":{\"x\":0.0,\"y\":0.0,\"z\":0.0,\"w\":1.0},\"properties\":{\"steer\":true,\"drive\":true,\"brake\":false}}," +
        "{\"itemId\":\"body\",\"position\":{\"x\":0.0,\"y\":0.53,\"z\":0.0},\"rotation\":{\"x\":0.0,\"y\":0.71,\"z\":0.0,\"w\":0.71},\"properties\":null}]}";

    // Legacy texts: float coordinates, no settings (a "properties" key is not part of the shape).
    private static string Legacy(string versionMember) =>
        "{" + versionMember + "\"id\":\"old\",\"position\":{\"x\":0,\"y\":0.25,\"z\":0},\"items\":[" +
        "{\"itemId\":\"wheel\",\"position\":{\"x\":1,\"y\":1,\"z\":-2},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"properties\":{\"steer\":true}}," +
        "{\"itemId\":\"body\",\"position\":{\"x\":0,\"y\":0.53,\"z\":0},\"rotation\":{\"x\":0,\"y\":0.70710677,\"z\":0,\"w\":0.70710677}}]}";

    public static TheoryData<string, string, int, decimal, decimal, bool> Shapes() => new()
    {
        // shape, text, version read, wheel height, body height, wheel keeps its settings
        { "container 5", StoredText.Container(5, PAYLOAD), 5, 1.0m, 0.53m, true },
        { "container 4", StoredText.Container(4, PAYLOAD), 4, 1.47m, 1.00m, true },
        { "container 3", StoredText.Container(3, PAYLOAD), 3, 1.47m, 1.00m, true },
        { "plain 2", PLAIN, 2, 1.47m, 1.00m, true },
        { "legacy 1", Legacy("\"version\":1,"), 5, 1.47m, 1.00m, false },
        { "legacy 0", Legacy("\"version\":0,"), 5, 1.47m, 1.00m, false },
        { "legacy without version", Legacy(""), 5, 1.47m, 1.00m, false },
        { "legacy negative", Legacy("\"version\":-4,"), 5, 1.47m, 1.00m, false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_reads_and_only_version_5_keeps_part_heights_as_stored(
        string shape, string text, int version, decimal wheelHeight, decimal bodyHeight, bool hasSettings)
    {
        ModelData model = ModelSerializer.DeserializeModel(text);

        Assert.True(version == model.Version, shape);
        Assert.Equal(0.25m, model.Position.Y); // the model position is never lifted
        Assert.Equal(["wheel", "body"], model.Items.Select(item => item.ItemId));
        Assert.Equal(new SavedVector(1m, wheelHeight, -2m), model.Items[0].Position);
        Assert.Equal(bodyHeight, model.Items[1].Position.Y);
        // Legacy floats keep their seven digits until the model is saved again.
        decimal turn = hasSettings ? 0.71m : 0.7071068m;
        Assert.Equal(new SavedQuaternion(0m, turn, 0m, turn), model.Items[1].Rotation);
        Assert.Null(model.Items[1].Properties);
        if (hasSettings)
        {
            Assert.Equal(["steer", "drive", "brake"], model.Items[0].Properties!.Keys);
            Assert.Equal<object?>([true, true, false], model.Items[0].Properties!.Select(entry => entry.Value));
        }
        else
        {
            Assert.Null(model.Items[0].Properties);
            Assert.Null(model.CreatorDisplayName);
        }
    }

    [Fact]
    public void Container_members_come_from_the_container()
    {
        ModelData model = ModelSerializer.DeserializeModel(StoredText.Container(4, PAYLOAD, "\"Ace\""));

        Assert.Equal("m-4", model.Id);
        Assert.Equal("Ace", model.CreatorDisplayName);
    }

    [Theory]
    [InlineData("{\"version\":6}")]
    [InlineData("{\"items\":\"not a list\",\"version\":6,\"compressedModelData\":12}")]
    [InlineData("{\"version\":2147483647,\"position\":[]}")]
    public void Versions_above_5_are_refused_before_anything_else_is_read(string text)
    {
        Assert.Throws<UnsupportedModelVersion>(() => ModelSerializer.DeserializeModel(text));
    }

    [Fact]
    public void Resaving_an_older_model_writes_version_5_with_the_raised_heights_once()
    {
        ModelData old = ModelSerializer.DeserializeModel(StoredText.Container(4, PAYLOAD));

        string text = ModelSerializer.SerializeModel(old);
        ModelData again = ModelSerializer.DeserializeModel(text);

        Assert.StartsWith("{\"version\":5,", text);
        Assert.Equal(5, again.Version);
        Assert.Equal([1.47m, 1.0m], again.Items.Select(item => item.Position.Y));
    }

    [Fact]
    public void Unknown_keys_are_ignored_and_missing_or_null_ones_keep_their_defaults()
    {
        const string payload =
            "{\"extra\":{\"deep\":[1]},\"items\":[{\"itemId\":\"a\",\"more\":true},null," +
            "{\"itemId\":null,\"position\":null,\"rotation\":null,\"properties\":null,\"position2\":1}]}";

        ModelData model = ModelSerializer.DeserializeModel("{\"version\":5,\"compressedModelData\":\"" + StoredText.Compress(payload) + "\",\"other\":1}");

        Assert.Null(model.Id);
        Assert.Null(model.CreatorDisplayName);
        Assert.Equal(new SavedVector(), model.Position);
        Assert.Equal(2, model.Items.Count); // the null entry carries nothing
        Assert.All(model.Items, item => Assert.Equal(new SavedVector(), item.Position));
        Assert.All(model.Items, item => Assert.Equal(SavedQuaternion.Identity, item.Rotation));
        Assert.Null(model.Items[1].ItemId);
    }

    [Fact]
    public void Any_json_number_is_accepted_for_a_decimal_and_the_last_duplicate_wins()
    {
        const string text = "{\"version\":2,\"position\":{\"x\":1e2,\"y\":-2.5E-3,\"z\":7,\"z\":0.1000}}";

        ModelData model = ModelSerializer.DeserializeModel(text);

        Assert.Equal(new SavedVector(100m, -0.0025m, 0.1m), model.Position);
    }

    public static TheoryData<string, Type, string> BrokenTexts() => new()
    {
        { "not json", typeof(JsonException), "" },
        { "[1]", typeof(InvalidDataException), "JSON object" },
        { "{\"version\":\"5\"}", typeof(InvalidDataException), "version" },
        { "{\"version\":5.5}", typeof(InvalidDataException), "version" },
        { "{\"version\":5}", typeof(InvalidDataException), "compressedModelData" },
        { "{\"version\":5,\"compressedModelData\":\"***\"}", typeof(FormatException), "" },
        { StoredText.Container(5, "[]"), typeof(InvalidDataException), "compressedModelData" },
        { StoredText.Container(5, "{\"items\":[{\"position\":{\"x\":true}}]}"), typeof(InvalidDataException), "items[0].position.x" },
        { "{\"version\":2,\"items\":[{},{\"rotation\":{\"w\":\"1\"}}]}", typeof(InvalidDataException), "items[1].rotation.w" },
        { "{\"version\":2,\"position\":{\"y\":1e30}}", typeof(InvalidDataException), "position.y" },
        { "{\"version\":1,\"items\":[{\"position\":{\"z\":1e39}}]}", typeof(InvalidDataException), "items[0].position.z" },
        { "{\"version\":2,\"items\":[3]}", typeof(InvalidDataException), "items[0]" },
    };

    [Theory]
    [MemberData(nameof(BrokenTexts))]
    public void Broken_texts_raise_errors_that_name_the_fault(string text, Type error, string names)
    {
        Exception? raised = Record.Exception(() => ModelSerializer.DeserializeModel(text));

        Assert.IsAssignableFrom(error, raised);

        Assert.Contains(names, raised!.Message);
    }
}
