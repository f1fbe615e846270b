using Wheelwright.Engine;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Models;
using Xunit;

namespace Wheelwright.Game.Tests.Models;

public class ModelStoreTests
{
    private const string Count = ModelsManager.SAVED_MODELS_COUNT_KEY;

    private static string Key(int i) => ModelsManager.ModelKey(i);

    [Fact]
    public void Deleting_the_middle_of_three_saves_leaves_the_first_and_third_under_keys_0_and_1()
    {
        using var f = new ModelsFixture();
        var models = new[] { ModelsFixture.Cubes(1), ModelsFixture.Cubes(2), ModelsFixture.Cubes(3) };
        foreach (var m in models) f.Manager.SaveModel(m);
        var texts = f.Stored().Keys.Values.ToArray();

        f.Manager.RemoveSavedModel(models[1].Id);

        var (count, keys) = f.Stored();
        Assert.Equal(2, count);
        Assert.Equal(new[] { 0, 1 }, keys.Keys);
        Assert.Equal(texts[0], keys[0]);
        Assert.Equal(texts[2], keys[1]);
        Assert.Equal(new[] { models[0].Id, models[2].Id }, f.Entries().Select(e => e.ModelInfo!.ModelData.Id));
        Assert.Equal(new[] { models[0].Id, models[2].Id }, ModelsManager.ReadModelsData().Select(m => m.Id));
    }

    [Fact]
    public void Deleting_the_only_model_leaves_count_0_and_no_model_keys()
    {
        using var f = new ModelsFixture();
        var model = ModelsFixture.Cubes(2);
        f.Manager.SaveModel(model);

        f.Manager.RemoveSavedModel(model.Id);

        var (count, keys) = f.Stored();
        Assert.Equal(0, count);
        Assert.Empty(keys);
        Assert.Empty(f.Entries());
    }

    [Fact]
    public void Saving_the_car_writes_its_parts_and_the_list_scrolls_to_the_end()
    {
        using var f = new ModelsFixture();
        f.OpenGarage();
        f.PlaceCubes(2);
        for (int i = 0; i < 12; i++) f.Manager.SaveCurrentModel();
        f.Step(40);

        var (count, keys) = f.Stored();
        Assert.Equal(12, count);
        Assert.All(keys.Values, text => Assert.Equal(2, ModelSerializer.DeserializeModel(text).Items.Count));
        var scroll = f.Manager.GetComponentInHierarchy<Engine.Ui.ScrollView>()!;
        Assert.True(scroll.MaxOffset.X > 0);
        Assert.Equal(1f, scroll.NormalizedPosition.X, 3);
    }

    /// <summary>Texts this game does not list, each seeded between two models it does.</summary>
    public static TheoryData<string, string> Unlisted => new()
    {
        { "newer version", """{"version":6,"id":"future","compressedModelData":"AAAA","creatorDisplayName":null,"modelHash":"x","wheels":"made of light"}""" },
        { "not json", "this is not a model {" },
        { "bad payload", """{"version":5,"id":"x","compressedModelData":"@@not base64@@","creatorDisplayName":null,"modelHash":"0"}""" },
    };

    [Theory]
    [MemberData(nameof(Unlisted))]
    public void An_unlisted_text_survives_saving_and_deleting_other_models_byte_for_byte(string kind, string text)
    {
        var first = ModelsFixture.Cubes(1);
        var third = ModelsFixture.Cubes(3);
        string firstText = ModelsFixture.Text(first), thirdText = ModelsFixture.Text(third);
        using var f = new ModelsFixture(p =>
        {
            p.SetInt(Count, 3);
            p.SetString(Key(0), firstText);
            p.SetString(Key(1), text);
            p.SetString(Key(2), thirdText);
        });
        Assert.Equal(new[] { first.Id, third.Id }, f.Manager.savedModelsData.Select(m => m.Id));
        bool versionLogged = f.Test.Lines.Lines.Any(l => l.Level == LogLevel.Warning && l.Message == "Model version not supported.");
        Assert.Equal(kind == "newer version", versionLogged);

        var added = ModelsFixture.Cubes(4);
        f.Manager.SaveModel(added);
        Assert.Equal(text, f.Prefs.GetString(Key(1)));
        Assert.Equal(thirdText, f.Prefs.GetString(Key(2)));
        Assert.Equal(4, f.Prefs.GetInt(Count));

        f.Manager.RemoveSavedModel(first.Id);
        f.Manager.RemoveSavedModel(added.Id);

        var (count, keys) = f.Stored();
        Assert.Equal(2, count);
        Assert.Equal(new[] { 0, 1 }, keys.Keys);
        Assert.Equal(text, keys[0]);
        Assert.Equal(thirdText, keys[1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_empty_key_in_the_counted_range_is_skipped_and_dropped_by_the_next_delete(bool empty)
    {
        var a = ModelsFixture.Cubes(1);
        var b = ModelsFixture.Cubes(2);
        var c = ModelsFixture.Cubes(3);
        using var f = new ModelsFixture(p =>
        {
            p.SetInt(Count, 4);
            p.SetString(Key(0), ModelsFixture.Text(a));
            if (empty) p.SetString(Key(1), "");
            p.SetString(Key(2), ModelsFixture.Text(b));
            p.SetString(Key(3), ModelsFixture.Text(c));
        });
        f.Step();
        Assert.Equal(new[] { a.Id, b.Id, c.Id }, f.Entries().Select(e => e.ModelInfo!.ModelData.Id));

        f.Manager.RemoveSavedModel(b.Id);

        var (count, keys) = f.Stored();
        Assert.Equal(2, count);
        Assert.Equal(new[] { a.Id, c.Id }, keys.Values.Select(t => ModelSerializer.DeserializeModel(t).Id));
    }
}
