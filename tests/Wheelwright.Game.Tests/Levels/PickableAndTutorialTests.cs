using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Wheelwright.Game.Levels;
using Xunit;

namespace Wheelwright.Game.Tests.Levels;

public class PickableAndTutorialTests
{
    private sealed class PickRig : IDisposable
    {
        public PickRig()
        {
            Test = new GameTestWorld();
            Record = new ItemData { ItemId = "Booster" };
            var inventory = new SceneObject("Inventory");
            Inventory = (InventoryManager)inventory.AttachComponent(new InventoryManager { ItemSlots = { new InventoryItemSlot { Item = Record, Count = 2 } } });
            var car = new SceneObject("Car");
            var centre = new SceneObject("Center");
            centre.Transform.SetParent(car.Transform, false);
            Car = (Game.Car.Car)car.AttachComponent(new Game.Car.Car { centerTransform = centre.Transform });
            var pickable = new SceneObject("Spare");
            pickable.Transform.LocalPosition = new Vector3(0, 0, 30);
            Outline = (Outline)pickable.AttachComponent(new Outline { Enabled = false });
            Pickable = (Pickable)pickable.AttachComponent(new Pickable { ItemData = Record });
            World.AddRootsToScene(new[] { inventory, car, pickable });
            GameEvents.ItemAvailableToPick += Available.Add;
            GameEvents.ItemPicked += Picked.Add;
            Test.Step();
        }

        public GameTestWorld Test { get; }
        public GameWorld World => Test.World;
        public ItemData Record { get; }
        public InventoryManager Inventory { get; }
        public Game.Car.Car Car { get; }
        public Pickable Pickable { get; }
        public Outline Outline { get; }
        public List<Pickable> Available { get; } = new();
        public List<Pickable> Picked { get; } = new();

        public void CarAt(float z)
        {
            Car.centerTransform!.Position = new Vector3(0, 0, z);
            Test.Step();
        }

        public void Dispose()
        {
            GameEvents.ItemAvailableToPick -= Available.Add;
            GameEvents.ItemPicked -= Picked.Add;
            Test.Dispose();
        }
    }

    [Fact]
    public void A_part_lights_up_within_ten_units_goes_dark_beyond_and_offers_itself_again_on_return()
    {
        using var rig = new PickRig();
        rig.CarAt(30 - 10.01f);
        Assert.False(rig.Pickable.IsOutlined);
        rig.CarAt(20f);
        Assert.True(rig.Pickable.IsOutlined);
        Assert.True(rig.Outline.Enabled);
        Assert.Single(rig.Available);
        rig.CarAt(25f);
        Assert.Single(rig.Available);
        rig.CarAt(0f);
        Assert.False(rig.Outline.Enabled);
        rig.CarAt(22f);
        Assert.Equal(2, rig.Available.Count);
    }

    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.01f, false)]
    [InlineData(15f, false)]
    public void A_click_picks_only_from_within_ten_units(float distance, bool reach) =>
        Assert.Equal(reach, Pickable.IsInReach(Vector3.Zero, new Vector3(0, 0, distance)));

    [Fact]
    public void Picking_adds_exactly_one_part_and_removes_the_pickable()
    {
        using var rig = new PickRig();
        rig.Pickable.Pick();
        rig.Test.Step();
        Assert.Equal(3, rig.Inventory.FindItem("Booster")!.Count);
        Assert.Single(rig.Picked);
        Assert.False(rig.Pickable.Exists());
    }

    [Fact]
    public void Each_hint_shows_once_ever_and_the_start_drive_hint_waits_for_four_wheels()
    {
        using var t = new GameTestWorld();
        var manager = NewTutorial(t.World, out var views);
        t.Step();

        GameEvents.InvokeStartBuild();
        Assert.True(views["startBuild"].IsVisible);
        views["startBuild"].SetVisibleInstantly(false);
        GameEvents.InvokeStartBuild();
        Assert.False(views["startBuild"].IsVisible);
        Assert.Equal(1, PreferencesStore.Shared.GetInt(TutorialManager.STARTED_KEY, 0));

        // No vehicle to count wheels on: the hint waits and its key stays clear.
        GameEvents.InvokePlaceCarPart();
        Assert.False(views["startDrive"].IsVisible);
        Assert.Equal(0, PreferencesStore.Shared.GetInt(TutorialManager.START_DRIVE_KEY, 0));

        GameEvents.InvokeStartDrive();
        Assert.True(views["driveController"].IsVisible);
        Assert.Equal(0f, t.World.Time.TimeScale);
        views["driveController"].Hide();
        t.Step(30);
        Assert.Equal(1f, t.World.Time.TimeScale);

        // A new level (or a restart) reads the same keys.
        manager.SceneObject.Destroy();
        NewTutorial(t.World, out var again);
        t.Step();
        GameEvents.InvokeStartBuild();
        GameEvents.InvokeStartDrive();
        Assert.False(again["startBuild"].IsVisible);
        Assert.False(again["driveController"].IsVisible);
    }

    [Fact]
    public void A_new_hint_replaces_the_one_on_screen()
    {
        // A car loaded from the garage and driven before the first hint was tapped away: the drag hint must not
        // stay under the driving one, and closing the driving hint must leave the game running.
        using var t = new GameTestWorld();
        var manager = NewTutorial(t.World, out var views);
        t.Step();
        GameEvents.InvokeStartBuild();
        Assert.True(views["startBuild"].IsVisible);

        GameEvents.InvokeStartDrive();
        t.Step(30);
        Assert.False(views["startBuild"].IsVisible);
        Assert.True(views["driveController"].IsVisible);

        manager.ShowDragCarPartInstruction();
        t.Step(30);
        Assert.False(views["driveController"].IsVisible);
        Assert.True(views["startBuild"].IsVisible);
        Assert.Equal(1f, t.World.Time.TimeScale);
    }

    [Fact]
    public void Placing_a_part_closes_the_place_it_hint()
    {
        using var t = new GameTestWorld();
        NewTutorial(t.World, out var views);
        t.Step();
        GameEvents.InvokeOpenBuildMenu();
        Assert.True(views["placeCarPart"].IsVisible);

        // Place by button and place by Enter both end in the same event.
        GameEvents.InvokePlaceCarPart();
        t.Step(30);
        Assert.False(views["placeCarPart"].IsVisible);
    }

    [Fact]
    public void The_modify_hint_follows_the_first_pick_two_seconds_later_and_only_once()
    {
        using var t = new GameTestWorld();
        NewTutorial(t.World, out var views);
        t.Step();
        var spare = t.World.CreateObject("Spare").AddComponent<Pickable>();
        var tutorial = t.World.FindFirst<TutorialManager>()!;
        tutorial.OnItemPicked(spare);
        Assert.Equal(1, PreferencesStore.Shared.GetInt(TutorialManager.MODIFY_CAR_KEY, 0));
        t.Step(60);
        Assert.False(views["modifyCar"].IsVisible);
        t.Step(70);
        Assert.True(views["modifyCar"].IsVisible);
    }

    private static TutorialManager NewTutorial(GameWorld world, out Dictionary<string, View> views)
    {
        var root = new SceneObject("Tutorial");
        views = new Dictionary<string, View>();
        foreach (var name in new[] { "startBuild", "placeCarPart", "startDrive", "driveController", "pickItem", "modifyCar" })
        {
            var panel = new SceneObject(name);
            panel.Transform.SetParent(root.Transform, false);
            var view = (View)panel.AttachComponent(new View());
            view.SetVisibleInstantly(false);
            panel.AttachComponent(new TutorialView { pauseGameOnShow = name == "driveController" });
            views[name] = view;
        }
        var manager = (TutorialManager)root.AttachComponent(new TutorialManager
        {
            startBuildTutorialView = views["startBuild"],
            placeCarPartTutorialView = views["placeCarPart"],
            startDriveTutorialView = views["startDrive"],
            driveControllerTutorialView = views["driveController"],
            pickItemTutorialView = views["pickItem"],
            modifyCarTutorialView = views["modifyCar"],
        });
        world.AddToScene(root);
        return manager;
    }
}
