using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Building;
using Wheelwright.Game.Cameras;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;

namespace Wheelwright.Showcase;

/// <summary>
/// The build screen on its own, for playing with the builder: a platform on a lawn, an empty car, and a drawer
/// with <see cref="STOCK"/> of every part in the catalogue.
/// </summary>
[ShowcaseScene(SceneName)]
public static class BuildTestScene
{
    public const string SceneName = "BuildTest";
    public const int STOCK = 10;

    /// <summary>The platform is 10 × 10 with its top at this height.</summary>
    public const float PLATFORM_TOP = 0.3f;
    public const float PLATFORM_SIZE = 10f;

    /// <summary>
    /// The drawer shows about nine parts without scrolling: chassis parts and plain wheels come first, so that the
    /// parts of a first car are in view; the rest follow by name.
    /// </summary>
    public static readonly string[] DrawerOrder =
        { "Beam3", "Plate", "Wheel", "SmallWheel", "Cab", "Beam2", "Cube", "OffroadWheel", "MonsterWheel", "Booster" };

    private static int DrawerRank(string id)
    {
        int i = Array.IndexOf(DrawerOrder, id);
        return i < 0 ? DrawerOrder.Length : i;
    }

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World ?? throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        var assets = world.Assets ?? new AssetDatabase(AssetDatabase.FindDefaultRoot());
        ComponentTypes.Register(typeof(Item).Assembly);
        ComponentTypes.Register(typeof(RigidBody).Assembly);

        var records = Directory.GetFiles(Path.Combine(assets.Root, "items"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f)!)
            .OrderBy(DrawerRank).ThenBy(id => id, StringComparer.Ordinal)
            .Select(id => assets.GetAsset<ItemData>("items/" + id)).ToList();

        world.RenderSettings.AmbientColor = new Color(0.46f, 0.49f, 0.56f);
        var sun = world.CreateObject("Sun", rotation: MathUtil.LookRotation(new Vector3(-0.55f, -1.2f, 0.45f), Vector3.UnitY));
        sun.AddComponent<Light>().Color = new Color(1f, 0.96f, 0.9f);

        var ground = Solid(world, "Ground", new Vector3(400, 1, 400), Color.FromHex("#7fbf5f"), new Vector3(0, -0.5f, 0));
        ground.Material.Smoothness = 0.05f;
        var platform = Solid(world, "BuildPlatform", new Vector3(PLATFORM_SIZE, PLATFORM_TOP, PLATFORM_SIZE), Color.FromHex("#e4e9f0"),
            new Vector3(0, PLATFORM_TOP / 2, 0));
        platform.Material.Smoothness = 0.25f;
        var rim = Solid(world, "PlatformRim", new Vector3(PLATFORM_SIZE + 0.4f, PLATFORM_TOP - 0.1f, PLATFORM_SIZE + 0.4f), Color.FromHex("#8d9bb0"),
            new Vector3(0, (PLATFORM_TOP - 0.1f) / 2, 0), collider: false);
        rim.Material.Smoothness = 0.2f;

        var items = world.CreateObject("Items");
        items.AttachComponent(new ItemsManager { items = records });
        var inventoryObject = new SceneObject("Inventory");
        var inventory = (InventoryManager)inventoryObject.AttachComponent(new InventoryManager
        {
            ItemSlots = records.Select(r => new InventoryItemSlot { Item = r, Count = STOCK }).ToList(),
        });

        var carObject = new SceneObject("Car");
        carObject.Transform.LocalPosition = new Vector3(0, PLATFORM_TOP, 0);
        var parts = Child(carObject, "Parts");
        var bodies = Child(carObject, "Bodies");
        bodies.SetActive(false);
        var centre = Child(carObject, "Center");
        var car = (Wheelwright.Game.Car.Car)carObject.AttachComponent(new Wheelwright.Game.Car.Car
        {
            parts = parts.Transform,
            bodies = bodies.Transform,
            centerTransform = centre.Transform,
            carBodyTemplate = assets.GetTemplate("CarBody"),
        });
        world.AddRootsToScene(new[] { inventoryObject, carObject });

        // Pitch 20° at distance 10 like the game's build view, seen from the front-left corner.
        var view = MathUtil.FromEulerDegrees(20f, 145f, 0f);
        var cameraObject = world.CreateObject("Main Camera", position: centre.Transform.Position + Vector3.Transform(new Vector3(0, 0, -10f), view), rotation: view);
        cameraObject.Tag = Engine.Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Engine.Camera>();
        camera.FieldOfView = 55f;
        camera.CullingMask = ~(1 << LayerConstants.BUTTON_MODEL_LAYER);
        var controller = cameraObject.AddComponent<CameraController>();
        controller.target = centre.Transform;
        controller.desiredRotation = view;
        controller.desiredDistance = 10f;

        world.CreateObject("BuildOutlines").AddComponent<OutlineEffect>().LineWidth = 3f;

        var builderObject = new SceneObject("CarBuilder");
        var builder = (CarBuilder)builderObject.AttachComponent(new CarBuilder { car = car, buildPlatform = platform.SceneObject, camera = camera });
        BuildScreen.Create(scene, builder, inventory);
        world.AddToScene(builderObject);
        builder.StartBuild();
    }

    private static MeshRenderer Solid(GameWorld world, string name, Vector3 size, Color color, Vector3 position, bool collider = true)
    {
        var o = world.CreateObject(name, position: position);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.Box(size);
        renderer.Material = new Material { Color = color };
        if (collider) o.AddComponent<BoxCollider>().Size = size;
        return renderer;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
