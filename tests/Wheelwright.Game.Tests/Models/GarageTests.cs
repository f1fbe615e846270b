using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Models;
using Wheelwright.Game.Tests.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Models;

public class GarageTests
{
    private static Action<PreferencesStore> Seeded(int models) => p =>
    {
        p.SetInt(ModelsManager.SAVED_MODELS_COUNT_KEY, models);
        for (int i = 0; i < models; i++) p.SetString(ModelsManager.ModelKey(i), ModelsFixture.Text(ModelsFixture.Cubes(1)));
    };

    private static void PressCtrlS(ModelsFixture f)
    {
        f.World.Input.SetKey(Key.LeftControl, true);
        f.Test.Tap(Key.S);
        f.World.Input.SetKey(Key.LeftControl, false);
        f.Step();
    }

    private static RectTransform CanvasChild(ModelsFixture f, string name) =>
        f.Manager.Transform.Parent!.Children.Single(c => c.SceneObject.Name == name).SceneObject.GetComponent<RectTransform>()!;

    [Fact]
    public void The_garage_starts_folded_to_its_count_and_opens_and_folds_by_its_buttons_G_and_Esc()
    {
        using var f = new ModelsFixture(Seeded(2));
        var g = f.Garage;
        Assert.Equal("Garage · 2", g.buttonCaption!.Text);
        Assert.False(g.stripView!.IsVisible);
        Assert.True(g.buttonView!.IsShown);
        Assert.Equal(2, f.Entries().Count);

        f.OpenGarage();
        Assert.True(g.IsOpen);
        Assert.Equal("Garage · 2", g.heading!.Text);
        f.Test.StepUntil(() => !g.buttonView.IsVisible);

        f.Test.Click(g.strip!.ButtonNamed(SavedModelsPanel.CloseCaption));
        f.Test.StepUntil(() => !g.stripView.IsVisible && g.buttonView.IsShown);

        f.Test.Tap(Key.G);
        f.Test.StepUntil(() => g.stripView.IsShown);
        f.Test.Tap(Key.Escape);
        f.Test.StepUntil(() => !g.stripView.IsVisible);

        f.Test.Tap(Key.G);
        f.Test.StepUntil(() => g.stripView.IsShown);
        f.Test.Tap(Key.G);
        f.Test.StepUntil(() => !g.stripView.IsVisible);
        Assert.False(g.IsOpen);
    }

    [Fact]
    public void Ctrl_S_while_folded_saves_flashes_the_count_and_the_next_opening_shows_the_new_vehicle()
    {
        using var f = new ModelsFixture(Seeded(8));
        var g = f.Garage;
        f.PlaceCubes(2);
        Assert.False(g.IsFlashing);

        PressCtrlS(f);

        Assert.Equal(9, f.Prefs.GetInt(ModelsManager.SAVED_MODELS_COUNT_KEY));
        Assert.Equal("Garage · 9", g.buttonCaption!.Text);
        Assert.True(g.IsFlashing);
        Assert.False(g.IsOpen);
        f.Test.StepUntil(() => !g.IsFlashing);

        f.OpenGarage();
        f.Step(30);
        var scroll = f.Manager.GetComponentInHierarchy<ScrollView>()!;
        Assert.True(scroll.MaxOffset.X > 0);
        Assert.Equal(1f, scroll.NormalizedPosition.X, 3);
        Assert.Equal(2, f.Entries()[^1].ModelInfo!.ModelData.Items.Count);
    }

    [Fact]
    public void The_open_strip_fits_its_entries_up_to_the_screen_width_and_stays_under_the_menu_and_clear_of_the_drawer()
    {
        using var f = new ModelsFixture();
        var g = f.Garage;
        f.OpenGarage();
        var strip = g.strip!;
        float chrome = SavedModelsPanel.ACTIONS_WIDTH + 36;
        Assert.Equal("Garage · 0", g.heading!.Text);
        Assert.True(g.emptyNote!.ActiveSelf);
        Assert.Equal(chrome + SavedModelsPanel.EMPTY_NOTE_WIDTH, strip.Size.X, 1);

        f.PlaceCubes(1);
        f.Test.Click(strip.ButtonNamed(SavedModelsPanel.SaveCaption));
        f.Step();
        Assert.Equal("Garage · 1", g.heading.Text);
        Assert.True(g.IsFlashing);
        Assert.False(g.emptyNote.ActiveSelf);
        Assert.Equal(chrome + 2 * 4 + SavedModelsPanel.ENTRY_SIZE, strip.Size.X, 1);

        for (int i = 0; i < 10; i++) f.Manager.SaveCurrentModel();
        f.Step(2);
        Assert.Equal(strip.Parent!.Size.X - 2 * SavedModelsPanel.MARGIN, strip.Size.X, 1);

        var drawer = CanvasChild(f, "PartDrawer");
        Assert.True(strip.ScreenRect.Bottom < drawer.ScreenRect.Y);
        Assert.True(f.Manager.Transform.GetSiblingIndex() < CanvasChild(f, "BuildMenu").Transform.GetSiblingIndex());
    }
}
