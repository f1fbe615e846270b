using System.Numerics;
using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

public sealed class AssetDatabaseTests : IDisposable
{
    public sealed class Spinner : Component
    {
        public float speed;
        public bool on = true;
        public Transform? pivot;
        public SceneObject? spawn;
        public Spinner? partner;
        public List<Transform> points = new();
        public Color tint;
        public MeshShape shape;
        public Material? material;
        [Required] public string label = "";
        [LayerMask] public int mask;
        public bool createdWithPartner;
        protected override void OnCreated() => createdWithPartner = partner is not null;
    }

    private readonly string _root = Directory.CreateTempSubdirectory("ww-assets").FullName;

    public AssetDatabaseTests()
    {
        ComponentTypes.Register(typeof(AssetDatabaseTests).Assembly);
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates", "parts"));
        Directory.CreateDirectory(Path.Combine(_root, "templates", "sets"));
        Write("templates/sets/Rig.json", """
            { "objects": [
                { "name": "A", "components": [ { "type": "Spinner", "partner": "@B#Spinner", "speed": 1, "label": "a" } ] },
                { "name": "B", "position": [0, 2, 0], "components": [ { "type": "Spinner", "partner": "@A#Spinner", "pivot": "@B/Pivot", "label": "b" } ],
                  "children": [ { "name": "Pivot", "position": [0, 1, 0] } ] },
                { "name": "Twins", "components": [ { "type": "Spinner", "label": "1" }, { "type": "Spinner", "label": "2" } ] }
              ] }
            """);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string rel, string json) => File.WriteAllText(Path.Combine(_root, rel), json);

    [Fact]
    public void Scene_fields_references_and_templates_are_mapped_by_name()
    {
        Write("templates/parts/Cube.json", """
            { "object": { "name": "Cube", "components": [ { "type": "MeshRenderer", "Mesh": { "shape": "Box", "size": [1, 1, 1] } } ],
              "children": [ { "name": "Snap", "position": [0, 0.5, 0] } ] } }
            """);
        Write("scenes/Test.json", """
            {
              "renderSettings": { "DrawDistance": 250 },
              "objects": [
                { "name": "A", "position": [1, 2, 3], "rotation": [0, 90, 0], "layer": 9, "tag": "Player",
                  "components": [ { "type": "Spinner", "speed": 20.5, "on": false, "pivot": "@./Pivot", "spawn": "$parts/Cube",
                                    "partner": "@B", "points": ["@./Pivot", "@B"], "tint": "#ff8000", "shape": "Wedge",
                                    "material": { "Color": [0.2, 0.4, 0.6] }, "label": "a" } ],
                  "children": [ { "name": "Pivot", "position": [0, 1, 0] } ] },
                { "name": "B", "components": [ { "type": "Spinner", "partner": "@A#Spinner", "label": "b" } ] },
                { "name": "C", "template": "parts/Cube", "position": [5, 0, 0] }
              ]
            }
            """);
        using var world = new GameWorld(new Logger(console: false));
        var db = new AssetDatabase(_root);
        db.RegisterScenes(world);
        world.LoadSceneNow("Test");

        var a = world.FindObject("A")!;
        var s = a.GetComponent<Spinner>()!;
        Assert.Equal(20.5f, s.speed);
        Assert.False(s.on);
        Assert.Same(world.FindObject("A/Pivot")!.Transform, s.pivot);
        Assert.Same(db.GetTemplate("parts/Cube"), s.spawn);
        Assert.Same(world.FindObject("B")!.GetComponent<Spinner>(), s.partner);
        Assert.True(s.createdWithPartner);
        Assert.Equal(new[] { s.pivot, world.FindObject("B")!.Transform }, s.points);
        Assert.Equal(Color.FromBytes(255, 128, 0), s.tint);
        Assert.Equal(MeshShape.Wedge, s.shape);
        Assert.Equal(0.4f, s.material!.Color.G);
        Assert.Equal(9, a.Layer);
        Assert.Equal("Player", a.Tag);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.Equal(90f, a.Transform.EulerAngles.Y, 3);
        Assert.Equal(250f, world.RenderSettings.DrawDistance);

        var c = world.FindObject("C")!;
        Assert.NotNull(c.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(new Vector3(5, 0.5f, 0), world.FindObject("C/Snap")!.Transform.Position);
    }

    [Fact]
    public void A_set_is_placed_whole_as_copies_that_point_at_each_other_and_overrides_change_only_what_they_name()
    {
        Write("scenes/Level.json", """
            { "objects": [
                { "name": "Before" },
                { "template": "sets/Rig", "overrides": {
                    "A": { "position": [5, 0, 0], "components": [ { "type": "Spinner", "speed": 3, "partner": "@Goal#Spinner" } ] },
                    "B/Pivot": { "layer": "IgnoreRaycast", "components": [ { "type": "Spinner", "label": "added" } ] } } },
                { "name": "Goal", "components": [ { "type": "Spinner", "label": "goal" } ] }
              ] }
            """);
        using var world = new GameWorld(new Logger(console: false));
        var db = new AssetDatabase(_root);
        db.RegisterScenes(world);
        world.LoadSceneNow("Level");

        Assert.Equal(new[] { "Before", "A", "B", "Twins", "Goal" }, world.ActiveScene.RootObjects.Select(o => o.Name));
        var a = world.FindObject("A")!.GetComponent<Spinner>()!;
        var b = world.FindObject("B")!.GetComponent<Spinner>()!;
        Assert.Equal(3f, a.speed);
        Assert.Equal("a", a.label);
        Assert.Same(world.FindObject("Goal")!.GetComponent<Spinner>(), a.partner);
        Assert.Equal(new Vector3(5, 0, 0), a.Transform.Position);
        // The copy's own references lead to the copies, never back into the template.
        Assert.Same(a, b.partner);
        Assert.Same(world.FindObject("B/Pivot")!.Transform, b.pivot);
        Assert.Equal(new Vector3(0, 3, 0), b.pivot!.Position);
        var pivot = world.FindObject("B/Pivot")!;
        Assert.Equal(Layers.IgnoreRaycast, pivot.Layer);
        Assert.Equal("added", pivot.GetComponent<Spinner>()!.label);
        var template = db.GetTemplate("sets/Rig");
        Assert.Equal(1f, template.Transform.Children[0].SceneObject.GetComponent<Spinner>()!.speed);
        Assert.Null(template.Transform.Children[1].Children[0].SceneObject.GetComponent<Spinner>());
    }

    [Theory]
    [InlineData("""{ "mask": 6 }""", 6)]
    [InlineData("""{ "mask": ["Default", "IgnoreRaycast"] }""", 0b101)]
    [InlineData("""{ "mask": { "except": ["IgnoreRaycast"] } }""", ~0b100)]
    public void Layer_masks_are_written_as_numbers_or_by_layer_names(string members, int mask)
    {
        Write("scenes/Masks.json", $$"""{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "label": "x", {{members[1..^1]}} } ] } ] }""");
        using var world = new GameWorld(new Logger(console: false));
        var db = new AssetDatabase(_root);
        db.BuildScene(world, "Masks");
        Assert.Equal(mask, world.FindObject("A")!.GetComponent<Spinner>()!.mask);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "template": "sets/Rig", "overrides": { "Nobody": { "active": false } } } ] }""", "$.objects[0].overrides['Nobody']", "has no object 'Nobody'")]
    [InlineData("""{ "objects": [ { "template": "sets/Rig", "overrides": { "A": { "name": "Z" } } } ] }""", "$.objects[0].overrides['A'].name", "cannot set 'name'")]
    [InlineData("""{ "objects": [ { "template": "sets/Rig", "overrides": { "Twins": { "components": [ { "type": "Spinner", "speed": 2 } ] } } } ] }""", "$.objects[0].overrides['Twins'].components[0]", "which one to change is unclear")]
    [InlineData("""{ "objects": [ { "template": "sets/Rig", "overrides": { "A": { "components": [ { "type": "Spinner", "speed": "fast" } ] } } } ] }""", "$.objects[0].overrides['A'].components[0].speed", "expected a number")]
    [InlineData("""{ "objects": [ { "template": "sets/Rig", "position": [1, 0, 0] } ] }""", "$.objects[0].position", "takes only")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "template": "sets/Rig", "name": "X" } ] } ] }""", "$.objects[0].children[0].name", "takes only")]
    [InlineData("""{ "objects": [ { "name": "A", "overrides": { "B": {} } } ] }""", "$.objects[0].overrides", "places none")]
    [InlineData("""{ "objects": [ { "name": "A", "layer": "Sky" } ] }""", "$.objects[0].layer", "no layer named 'Sky'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "label": "x", "mask": ["Sky"] } ] } ] }""", "$.objects[0].components[0].mask[0]", "no layer named 'Sky'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "label": "x", "mask": { "only": ["Default"] } } ] } ] }""", "$.objects[0].components[0].mask", "expected a number, a list of layer names")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "speed": "fast", "label": "x" } ] } ] }""", "$.objects[0].components[0].speed", "expected a number")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spiner", "label": "x" } ] } ] }""", "$.objects[0].components[0].type", "did you mean 'Spinner'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "sped": 1, "label": "x" } ] } ] }""", "$.objects[0].components[0].sped", "no settable member")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "pivot": "@Nowhere", "label": "x" } ] } ] }""", "$.objects[0].components[0].pivot", "no object at '@Nowhere'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spinner" } ] } ] }""", "$.objects[0].components[0]", "label is required")]
    [InlineData("""{ "objects": [ { "name": "A", "children": [ { "layer": 40 } ] } ] }""", "$.objects[0].children[0].layer", "between 0 and 31")]
    [InlineData("""{ "objects": [ { "name": "A", "template": "parts/Missing" } ] }""", "$.objects[0].template", "no template named")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "$.objects[0].colour", "unknown object key")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "shape": "Blob", "label": "x" } ] } ] }""", "$.objects[0].components[0].shape", "expected one of Box")]
    [InlineData("""{ "objects": [ """, "line", "not valid JSON")]
    public void Bad_content_names_the_file_and_the_path(string json, string path, string problem)
    {
        Write("scenes/Bad.json", json);
        using var world = new GameWorld(new Logger(console: false));
        var db = new AssetDatabase(_root);
        var ex = Assert.Throws<AssetLoadException>(() => db.BuildScene(world, "Bad"));
        Assert.Equal("scenes/Bad.json", ex.File);
        Assert.StartsWith(path, ex.JsonPath);
        Assert.Contains(problem, ex.Message);
    }
}
