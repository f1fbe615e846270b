/*
 * Runs the shop inside the game's own TrainingGrounds level instead of the small level that
 * ShopRig builds. TrainingGroundsWithoutCubes loads the scene and takes its cubes, and a model
 * that needs cubes is then loaded through ModelsManager. With a backend the missing cubes are
 * priced and offered; without one the player just gets a message. The login or its failure has to
 * be settled before the level is loaded, as the drawer shown depends on it.
 */
using Wheelwright.Engine;
using Wheelwright.Game.CarSave;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Models;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Shop;

/// <summary>The shop inside an authored level: the drawer's buy mode and the offer of a model's missing parts.</summary>
public class LevelShopTests
{
    [Fact]
    public void In_a_level_that_sells_parts_a_sold_out_part_shows_its_price_and_a_model_short_of_parts_offers_them()
    {
        using var rig = ShopRig.Start(coins: 0);
        var level = TrainingGroundsWithoutCubes(rig);
        // Single also checks that the sold-out cube keeps exactly one selector in the drawer.
        var cube = level.ContentPanel!.Transform.Children.Select(c => c.SceneObject.GetComponent<PartSelector>()!).Single(s => s.ItemData!.ItemId == "Cube");
        Assert.Equal((SelectorMode.BUY, "10"), (cube.Mode, cube.PriceLabel!.Text));
        cube.OnPartSelected();
        Assert.Equal("Cube", rig.Shown(ShopDialogs.BuyItemDialogName).GetComponent<BuyItemDialog>()!.ItemData!.ItemId);

        // The model needs two cubes and the level has none, so the offer is one line of 2 at 10
        // coins, 20 in total.
        var model = new ModelData { Version = 5, Id = "c0ffee00-0000-4000-8000-000000000001" };
        model.Items.Add(new SavedItem { ItemId = "Cube" });
        model.Items.Add(new SavedItem { ItemId = "Cube", Position = new SavedVector { X = 1 } });
        ModelsManager.Instance!.LoadModel(new ModelInfo(model), silent: false);
        var offer = rig.Shown(ShopDialogs.NotEnoughPartsPopupName).GetComponent<BuyItemsDialog>()!;
        Assert.Equal(("Cube", 2, 20), (offer.Items.Single().Key.ItemId, offer.Items.Single().Value, offer.TotalPrice));
    }

    /// <summary>
    /// Without prices a sold-out part cannot be sold, so it has no selector in the drawer and the
    /// model gets the plain message.
    /// </summary>
    [Fact]
    public void Offline_a_model_short_of_parts_only_says_so()
    {
        using var backend = CloudTestBackend.Offline();
        using var rig = ShopRig.Start(coins: 0, backend, logIn: false);
        // The rig's LogIn waits for loaded player data, which an offline backend does not deliver.
        // The test logs in by hand with the error handler and waits for the attempt to end
        // instead.
        rig.Cloud.Login(null, rig.Cloud.OnLoadPlayerDataError);
        rig.T.StepUntil(() => !rig.Cloud.playerDataLoading, ShopRig.Patience);
        var level = TrainingGroundsWithoutCubes(rig);
        Assert.DoesNotContain(level.ContentPanel!.Transform.Children, c => c.SceneObject.GetComponent<PartSelector>()!.ItemData!.ItemId == "Cube");

        var model = new ModelData { Version = 5, Id = "c0ffee00-0000-4000-8000-000000000002" };
        model.Items.Add(new SavedItem { ItemId = "Cube" });
        ModelsManager.Instance!.LoadModel(new ModelInfo(model), silent: false);
        // A fixed time rather than a wait for one popup, because the test also has to show that
        // the offer did not open.
        rig.T.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Contains(rig.Popups.Open, p => p.PopupName == GlobalUiManager.InformationDialog && p.Labels[0].Text == ModelsManager.NotEnoughPartsMessage);
        Assert.DoesNotContain(ShopDialogs.NotEnoughPartsPopupName, rig.OpenPopups());
    }

    /// <summary>The authored level, every cube of its stock taken.</summary>
    private static InventoryManager TrainingGroundsWithoutCubes(ShopRig rig)
    {
        // The order matters: component types, assets and scenes are registered before the scene is
        // loaded by name, and a few steps run before its inventory is asked for.
        var db = Car.GameContent.Open();
        ComponentTypes.Register(typeof(Wheelwright.Engine.Ui.UiSystem).Assembly);
        rig.T.World.Assets = db;
        db.RegisterScenes(rig.T.World);
        rig.T.World.LoadSceneNow("TrainingGrounds");
        rig.T.Step(3);
        var level = InventoryManager.Instance()!;
        // Subtracting the slot's own count gives zero whatever stock the level was authored with;
        // the step after it lets the drawer follow.
        level.UpdateItemsCount("Cube", -level.FindItem("Cube")!.Count);
        rig.T.Step();
        return level;
    }
}
