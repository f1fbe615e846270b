using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Building;
using Wheelwright.Game.Cameras;
using Wheelwright.Game.Items;
using Wheelwright.Game.Tests.Car;

namespace Wheelwright.Game.Tests.Building;

/// <summary>
/// A build screen without UI: a 10 × 10 platform (top at 0.3) on the ground, the car on it, a camera looking down
/// at it from the front and the car builder in build mode. The pointer is scripted through the world's input.
/// </summary>
internal sealed class BuilderFixture : IDisposable
{
    public const float Top = 0.3f;

    public BuilderFixture(int stock = 20, bool withScreen = false)
    {
        Cars = new CarFixture(stock, new Vector3(0, Top, 0));
        var world = World;
        var ground = world.CreateObject("Ground", position: new Vector3(0, -0.5f, 0));
        ground.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(200, 1, 200));
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        Platform = world.CreateObject("Platform", position: new Vector3(0, Top / 2, 0));
        Platform.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(10, Top, 10));
        Platform.AddComponent<BoxCollider>().Size = new Vector3(10, Top, 10);

        var cam = world.CreateObject("Camera", position: new Vector3(0, 9, -9));
        cam.Tag = Engine.Camera.MainCameraTag;
        Camera = cam.AddComponent<Engine.Camera>();
        cam.Transform.LookAt(new Vector3(0, Top, 0), Vector3.UnitY);
        Controller = cam.AddComponent<CameraController>();
        Controller.target = Cars.Car.centerTransform;

        var builderObject = new SceneObject("CarBuilder");
        Builder = (CarBuilder)builderObject.AttachComponent(new CarBuilder { car = Cars.Car, buildPlatform = Platform, camera = Camera });
        if (withScreen) BuildScreen.Create(world.ActiveScene, Builder, Cars.Inventory);
        world.AddToScene(builderObject);
        Builder.StartBuild();
        Step();
    }

    public CarFixture Cars { get; }
    public GameWorld World => Cars.World;
    public SceneObject Platform { get; }
    public Engine.Camera Camera { get; }
    public CameraController Controller { get; }
    public CarBuilder Builder { get; }
    public Wheelwright.Game.Car.Car Car => Cars.Car;

    public void Step(int frames = 1) => Cars.Test.Step(frames);

    public Item Template(string id) => Cars.Inventory.FindItem(id)!.Item!.itemTemplate!;

    /// <summary>Screen point of a world point.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public void Pointer(Vector3 world, bool held) => World.Input.SetPointer(Screen(world), held);

    /// <summary>Takes a part in hand and snaps it towards a desired world point.</summary>
    public Item Take(string id, Vector3 desired)
    {
        Builder.OnPartSelect(Template(id));
        Builder.SnapDraggable(desired, putOnGround: false);
        Builder.CheckIsOnPlatform();
        return Builder.DraggedObject!;
    }

    /// <summary>A part placed through the builder and the car settled on the platform.</summary>
    public Item Build(string id, Vector3 desired, int turnsY = 0)
    {
        Builder.OnPartSelect(Template(id));
        for (int i = 0; i < turnsY; i++) Builder.RotateY();
        Builder.SnapDraggable(desired, putOnGround: Car.GetPartsCount() == 0);
        Builder.PutDraggedObject();
        Step(40);
        return Car.items[^1];
    }

    public void Dispose() => Cars.Dispose();
}
