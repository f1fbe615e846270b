using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Car;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Wheelwright.Game.Tests;

namespace Wheelwright.Game.Tests.Car;

/// <summary>A level with the real part catalogue, an inventory of every part and an empty car.</summary>
internal sealed class CarFixture : IDisposable
{
    public CarFixture(int stock = 20, Vector3? carPosition = null, Quaternion? carRotation = null)
    {
        Test = new GameTestWorld();
        Assets = GameContent.Open();
        var records = GameContent.ItemIds().Select(id => Assets.GetAsset<ItemData>("items/" + id)).ToList();

        var catalogue = new SceneObject("Items");
        catalogue.AttachComponent(new ItemsManager { items = records });
        var inventory = new SceneObject("Inventory");
        Inventory = (InventoryManager)inventory.AttachComponent(new InventoryManager
        {
            ItemSlots = records.Select(r => new InventoryItemSlot { Item = r, Count = stock }).ToList(),
        });
        var input = new SceneObject("Input");
        Input = (InputManager)input.AttachComponent(new InputManager());

        var car = new SceneObject("Car");
        car.Transform.LocalPosition = carPosition ?? Vector3.Zero;
        car.Transform.LocalRotation = carRotation ?? Quaternion.Identity;
        var parts = Child(car, "Parts");
        var bodies = Child(car, "Bodies");
        bodies.SetActive(false);
        var center = Child(car, "Center");
        Car = (Wheelwright.Game.Car.Car)car.AttachComponent(new Wheelwright.Game.Car.Car
        {
            parts = parts.Transform,
            bodies = bodies.Transform,
            centerTransform = center.Transform,
            carBodyTemplate = Assets.GetTemplate("CarBody"),
        });
        World.AddRootsToScene(new[] { catalogue, inventory, input, car });
    }

    public GameTestWorld Test { get; }
    public GameWorld World => Test.World;
    public AssetDatabase Assets { get; }
    public InventoryManager Inventory { get; }
    public InputManager Input { get; }
    public Wheelwright.Game.Car.Car Car { get; }

    public int Stock(string id) => Inventory.FindItem(id)!.Count;

    /// <summary>A fresh part at a pose in the car's frame, not yet on the car.</summary>
    public Item Create(string id, Vector3 localPosition, float yaw = 0f)
    {
        var template = Inventory.FindItem(id)!.Item!.itemTemplate!;
        var car = Car.Transform;
        var rotation = car.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        return World.Instantiate(template.SceneObject, null, car.TransformPoint(localPosition), rotation).GetComponent<Item>()!;
    }

    /// <summary>A part placed on the car at a pose in the car's frame.</summary>
    public Item Place(string id, Vector3 localPosition, float yaw = 0f)
    {
        var item = Create(id, localPosition, yaw);
        Car.AddPart(item);
        return item;
    }

    /// <summary>Where a wheel's centre goes to sit on a face at <paramref name="faceX"/> (outward along ±X).</summary>
    public static Vector3 WheelOn(float faceX, float y, float z, float width) =>
        new(faceX + MathF.Sign(faceX) * (width / 2f + 0.1f), y, z);

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return o;
    }

    public void Dispose() => Test.Dispose();
}
