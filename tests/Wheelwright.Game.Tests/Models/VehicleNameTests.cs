using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Models;
using Wheelwright.Game.Tests.Ui;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Models;

public class VehicleNameTests
{
    private static readonly string[] Ids = { "aaaaaaaa-0000-0000-0000-000000000001", "bbbbbbbb-0000-0000-0000-000000000002", "cccccccc-0000-0000-0000-000000000003", "dddddddd-0000-0000-0000-000000000004" };

    /// <summary>Four saved vehicles, with key 2 missing so a delete moves the last one down two keys.</summary>
    private static void Seed(PreferencesStore p)
    {
        p.SetInt(ModelsManager.SAVED_MODELS_COUNT_KEY, 5);
        p.SetString(ModelsManager.ModelKey(0), ModelsFixture.Text(ModelsFixture.Cubes(1, Ids[0])));
        p.SetString(ModelsManager.ModelKey(1), ModelsFixture.Text(ModelsFixture.Cubes(2, Ids[1])));
        p.SetString(ModelsManager.ModelKey(3), ModelsFixture.Text(ModelsFixture.Cubes(3, Ids[2])));
        p.SetString(ModelsManager.ModelKey(4), ModelsFixture.Text(ModelsFixture.Cubes(4, Ids[3])));
    }

    private static string Caption(ModelSelector entry) => entry.nameButton!.Caption!.Text;

    private static void NameThroughTheScreen(ModelsFixture f, int entry, string name)
    {
        f.Test.Click(f.Entries()[entry].nameButton!);
        var popup = f.OpenPopups.Single();
        f.Test.StepUntil(() => popup.IsShown);
        // The old name is selected, so typing replaces it.
        f.World.Input.AddText(name);
        f.Step();
        f.Test.Tap(Key.Enter);
        f.Test.StepUntil(() => f.OpenPopups.Count == 0);
    }

    [Fact]
    public void Names_are_kept_by_id_beside_the_unchanged_stored_vehicles_and_survive_the_compaction_of_a_delete()
    {
        using var f = new ModelsFixture(Seed);
        var textsBefore = f.Stored().Keys.Values.ToList();
        f.OpenGarage();
        Assert.All(f.Entries(), e => Assert.Equal(ModelSelector.UnnamedCaption, Caption(e)));

        NameThroughTheScreen(f, 0, "Red Rocket");
        NameThroughTheScreen(f, 3, "Tank");
        NameThroughTheScreen(f, 3, "  Big\tTank  ");
        f.Manager.RenameSavedModel(Ids[1], "Doomed");
        f.Manager.RenameSavedModel(Ids[2], "Buggy");
        Assert.Equal(new[] { "Red Rocket", "Doomed", "Buggy", "BigTank" }, f.Entries().Select(Caption));
        // Naming writes no stored vehicle.
        Assert.Equal(textsBefore, f.Stored().Keys.Values.ToList());

        f.Test.Click(f.Entries()[1].deleteButton!);
        var confirm = f.OpenPopups.Single();
        f.Test.StepUntil(() => confirm.IsShown);
        f.Test.Click(confirm.Buttons[0]);
        f.Test.StepUntil(() => f.OpenPopups.Count == 0);

        var (count, keys) = f.Stored();
        Assert.Equal(3, count);
        Assert.Equal(new[] { 0, 1, 2 }, keys.Keys);
        Assert.Equal(new[] { textsBefore[0], textsBefore[2], textsBefore[3] }, keys.Values);
        Assert.Equal(new[] { "Red Rocket", "Buggy", "BigTank" }, f.Entries().Select(Caption));
        Assert.False(f.Prefs.HasKey(VehicleNames.Key(Ids[1])));

        // As after a restart: the store read afresh pairs each vehicle with its own name.
        var read = ModelsManager.ReadModelsData();
        Assert.Equal(new[] { "Red Rocket", "Buggy", "BigTank" }, read.Select(m => VehicleNames.Get(m.Id)));
    }

    [Fact]
    public void Cancel_keeps_the_name_a_blank_name_removes_it_and_a_pasted_code_comes_unnamed()
    {
        using var f = new ModelsFixture(Seed);
        f.OpenGarage();
        f.Manager.RenameSavedModel(Ids[0], "Keeper");
        f.Test.Click(f.Entries()[0].nameButton!);
        var popup = f.OpenPopups.Single();
        f.Test.StepUntil(() => popup.IsShown);
        f.World.Input.AddText("Other");
        f.Step();
        f.Test.Tap(Key.Escape);
        f.Test.StepUntil(() => f.OpenPopups.Count == 0);
        Assert.Equal("Keeper", VehicleNames.Get(Ids[0]));

        f.Manager.RenameSavedModel(Ids[0], "   ");
        Assert.Null(VehicleNames.Get(Ids[0]));
        Assert.Equal(ModelSelector.UnnamedCaption, Caption(f.Entries()[0]));

        f.Manager.RenameSavedModel(Ids[1], "Twin");
        f.Test.Click(f.Entries()[1].copyButton!);
        Assert.Equal(ModelsManager.CopiedToast, f.Dialogs.toast!.Message);
        f.Manager.PasteModelCode();
        f.Step();
        Assert.Equal(ModelSelector.UnnamedCaption, Caption(f.Entries()[^1]));
        Assert.Equal("Twin", Caption(f.Entries()[1]));
    }

    [Fact]
    public void The_copied_note_shows_at_once_and_fades_away_by_itself()
    {
        using var f = new ModelsFixture(Seed);
        f.OpenGarage();
        var toast = f.Dialogs.toast!;
        Assert.Null(toast.Message);
        f.Test.Click(f.Entries()[2].copyButton!);
        Assert.Equal("Copied", toast.Message);
        Assert.True(toast.view!.IsVisible);
        Assert.StartsWith(UiSystem.For(f.World).Clipboard.GetText()[..4], ModelsFixture.Text(ModelsFixture.Cubes(3, Ids[2])));
        f.Step((int)(Toast.SHOW_TIME * 60) + 30);
        Assert.False(toast.view.IsVisible);
        Assert.Null(toast.Message);
    }

    [Theory]
    [InlineData("  Red Rocket ", "Red Rocket")]
    [InlineData("Line\nbreak", "Linebreak")]
    [InlineData("", "")]
    [InlineData("An extremely long vehicle name indeed", "An extremely long vehicl")]
    public void A_typed_name_is_kept_as_one_trimmed_line_of_at_most_24_characters(string typed, string kept) =>
        Assert.Equal(kept, VehicleNames.Clean(typed));
}
