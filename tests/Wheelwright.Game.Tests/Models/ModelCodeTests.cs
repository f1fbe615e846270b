using System.Buffers.Binary;
using System.Text;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Models;
using Wheelwright.Game.Tests.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Models;

public class ModelCodeTests
{
    [Fact]
    public void A_copied_code_is_the_stored_text_and_pasting_it_adds_the_vehicle_under_a_new_id_and_loads_it()
    {
        using var f = new ModelsFixture();
        var model = ModelsFixture.Cubes(3);
        f.Manager.SaveModel(model);
        f.Step(2);
        f.OpenGarage();
        var clipboard = UiSystem.For(f.World).Clipboard;

        f.Test.Click(f.Entries()[0].copyButton!);
        Assert.Equal(f.Prefs.GetString(ModelsManager.ModelKey(0)), clipboard.GetText());

        f.Manager.PasteModelCode();
        f.Step(2);

        var ids = f.Entries().Select(e => e.ModelInfo!.ModelData.Id).ToList();
        Assert.Equal(2, ids.Count);
        Assert.NotEqual(model.Id, ids[1]);
        Assert.Equal(2, f.Prefs.GetInt(ModelsManager.SAVED_MODELS_COUNT_KEY));
        Assert.Equal(3, f.Car.GetPartsCount());
        Assert.Empty(f.OpenPopups);
    }

    private static string WithPayloadClaim(int claimedBytes)
    {
        var container = ModelSerializer.PackModel(ModelsFixture.Cubes(1));
        var bytes = Convert.FromBase64String(container.CompressedModelData!);
        BinaryPrimitives.WriteInt32LittleEndian(bytes, claimedBytes);
        return ModelsFixture.Text(ModelsFixture.Cubes(1)).Replace(container.CompressedModelData!, Convert.ToBase64String(bytes), StringComparison.Ordinal);
    }

    public static TheoryData<string, string> NotModels()
    {
        var far = ModelsFixture.Cubes(1);
        far.Items[0].Position = new SavedVector(1e9m, 0m, 0m);
        var unknown = ModelsFixture.Cubes(1);
        unknown.Items[0].ItemId = "Hoverboard";
        var crowded = ModelsFixture.Cubes(ModelCode.MAX_PARTS + 1);
        return new TheoryData<string, string>
        {
            { "", ModelCode.NotAModelMessage },
            { "hello there", ModelCode.NotAModelMessage },
            { "[1,2,3]", ModelCode.NotAModelMessage },
            { """{"version":6,"id":"x","compressedModelData":"AAAA"}""", ModelCode.NewerVersionMessage },
            { """{"version":5,"id":"x","compressedModelData":"not base64!"}""", ModelCode.NotAModelMessage },
            { new string('{', 40_000), ModelCode.NotAModelMessage },
            { WithPayloadClaim(int.MaxValue), ModelCode.NotAModelMessage },
            { ModelsFixture.Text(far), ModelCode.NotAModelMessage },
            { ModelsFixture.Text(unknown), ModelCode.UnknownPartsMessage },
            { ModelsFixture.Text(crowded), ModelCode.NotAModelMessage },
        };
    }

    [Theory]
    [MemberData(nameof(NotModels))]
    public void A_pasted_text_that_is_no_vehicle_code_says_so_and_changes_nothing(string text, string message)
    {
        using var f = new ModelsFixture();
        f.PlaceCubes(1);
        var kept = ModelsFixture.Cubes(2);
        f.Manager.SaveModel(kept);
        var before = f.Prefs.Keys.ToDictionary(k => k, k => f.Prefs.GetString(k));
        UiSystem.For(f.World).Clipboard.SetText(text);

        f.Manager.PasteModelCode();
        f.Step(2);

        var popup = Assert.Single(f.OpenPopups);
        Assert.Equal(message, popup.Labels[0].Text);
        Assert.Equal(before, f.Prefs.Keys.ToDictionary(k => k, k => f.Prefs.GetString(k)));
        Assert.Single(f.Entries());
        Assert.Equal(1, f.Car.GetPartsCount());
    }

    [Fact]
    public void A_code_with_surrounding_whitespace_from_a_chat_still_reads()
    {
        var text = "\r\n  " + ModelsFixture.Text(ModelsFixture.Cubes(2)) + "\n";
        Assert.True(ModelCode.TryRead(text, null, out var model, out _));
        Assert.Equal(2, model!.Items.Count);
        Assert.True(Encoding.UTF8.GetByteCount(text) < ModelCode.MAX_CODE_LENGTH);
    }
}
