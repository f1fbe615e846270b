using Wheelwright.Engine;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Core;
using Wheelwright.Game.Models;
using Wheelwright.Game.Tests.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Models;

public class AutosaveAndLoadTests
{
    private static void SendInventoryLoaded(ModelsFixture f) =>
        f.World.Signals.Send(SignalNames.GameCategory, SignalNames.LevelInventoryLoaded, "");

    [Fact]
    public void The_autosave_loads_into_an_empty_car_without_asking_and_not_at_all_into_a_built_one()
    {
        // The level's stock is reported ready on the inventory's first frame, while the car is still empty.
        using var f = new ModelsFixture(p => p.SetString(ModelsManager.AUTOSAVE_KEY, ModelsFixture.Text(ModelsFixture.Cubes(3))));
        Assert.Equal(3, f.Car.GetPartsCount());
        Assert.Empty(f.OpenPopups);

        f.Prefs.SetString(ModelsManager.AUTOSAVE_KEY, ModelsFixture.Text(ModelsFixture.Cubes(1)));
        SendInventoryLoaded(f);
        f.Step(5);

        Assert.Equal(3, f.Car.GetPartsCount());
        Assert.Empty(f.OpenPopups);
    }

    [Fact]
    public void Driving_off_autosaves_the_car_and_an_empty_car_keeps_the_previous_autosave()
    {
        using var f = new ModelsFixture();
        f.PlaceCubes(2);
        f.Builder.EndBuild();
        string saved = f.Prefs.GetString(ModelsManager.AUTOSAVE_KEY);
        Assert.Equal(2, ModelSerializer.DeserializeModel(saved).Items.Count);

        f.Builder.StartBuild();
        f.Car.Disassemble();
        f.Builder.EndBuild();

        Assert.Equal(saved, f.Prefs.GetString(ModelsManager.AUTOSAVE_KEY));
    }

    [Theory]
    [InlineData("disabled", true)]
    [InlineData("paused", true)]
    [InlineData("resumed", false)]
    [InlineData("quit", true)]
    [InlineData("disabled while driving", false)]
    public void The_autoloader_autosaves_when_the_game_may_stop(string moment, bool saves)
    {
        using var f = new ModelsFixture();
        f.PlaceCubes(1);
        var loader = f.Manager.GetComponent<AutoLoadCar>()!;
        switch (moment)
        {
            case "disabled": loader.Enabled = false; break;
            case "paused": f.World.BroadcastApplicationPause(true); break;
            case "resumed": f.World.BroadcastApplicationPause(false); break;
            case "quit": f.World.BroadcastApplicationQuit(); break;
            default: f.Builder.isBuilding = false; loader.Enabled = false; break;
        }

        Assert.Equal(saves, f.Prefs.HasKey(ModelsManager.AUTOSAVE_KEY));
    }

    [Fact]
    public void Loading_over_a_built_car_asks_first_and_replaces_it_only_after_Load()
    {
        using var f = new ModelsFixture();
        f.PlaceCubes(1);
        var model = ModelsFixture.Cubes(3);
        f.Manager.SaveModel(model);
        f.Step(2);

        f.Manager.LoadModel(new ModelInfo(model), silent: false);
        var popup = Assert.Single(f.OpenPopups);
        Assert.Equal("Are you sure you want to load this model? It will replace your current model.", popup.Labels[0].Text);
        Assert.Equal("Load", popup.ButtonCaption(0)!.Text);
        f.Test.StepUntil(() => popup.IsShown);
        Assert.Equal(1, f.Car.GetPartsCount());

        f.Test.Click(popup.Buttons[0]);

        Assert.Equal(3, f.Car.GetPartsCount());
    }

    [Fact]
    public void A_model_needing_more_parts_than_the_player_has_says_so_and_leaves_the_car()
    {
        using var f = new ModelsFixture(stock: 2);
        f.PlaceCubes(1);
        int finished = 0;
        Action onFinished = () => finished++;
        GameEvents.CarLoadingFinished += onFinished;
        try
        {
            f.Manager.LoadModel(new ModelInfo(ModelsFixture.Cubes(3)), silent: false);
        }
        finally { GameEvents.CarLoadingFinished -= onFinished; }

        var popup = Assert.Single(f.OpenPopups);
        Assert.Equal("You do not have enough parts to complete this model!", popup.Labels[0].Text);
        Assert.Equal(1, f.Car.GetPartsCount());
        Assert.Equal(0, finished);
    }

    [Fact]
    public void Pressing_an_entry_loads_its_model_into_the_empty_car()
    {
        using var f = new ModelsFixture();
        f.Manager.SaveModel(ModelsFixture.Cubes(2));
        f.Step(3);
        f.OpenGarage();
        var entry = Assert.Single(f.Entries());

        f.Test.Click(entry.button!.GetComponent<Engine.Ui.Button>()!);

        Assert.Equal(2, f.Car.GetPartsCount());
    }

    [Fact]
    public void The_delete_button_asks_and_deletes_only_after_Delete()
    {
        using var f = new ModelsFixture();
        var model = ModelsFixture.Cubes(2);
        f.Manager.SaveModel(model);
        f.Step(3);
        f.OpenGarage();
        var entry = Assert.Single(f.Entries());

        f.Test.Click(entry.deleteButton!);
        var popup = Assert.Single(f.OpenPopups);
        Assert.Equal("Are you sure you want to delete this model?", popup.Labels[0].Text);
        Assert.Equal("Delete", popup.ButtonCaption(0)!.Text);
        Assert.Equal(1, f.Prefs.GetInt(ModelsManager.SAVED_MODELS_COUNT_KEY));
        f.Test.StepUntil(() => popup.IsShown);

        f.Test.Click(popup.Buttons[0]);

        Assert.Equal(0, f.Prefs.GetInt(ModelsManager.SAVED_MODELS_COUNT_KEY));
        Assert.Empty(f.Entries());
    }
}
