using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Wheelwright.Game.Tests.Levels.Scenery;

/// <summary>
/// Writes a level's trees, a set of objects placed by the level (templates/scenery/LEVELTrees.json), from a list
/// with one line per tree: <c>[x, y, z, size, "#leaf colour"]</c>, where trunk, crown and side crown all follow
/// from the size, or <c>[x, y, z, trunk radius, trunk height, crown radius, "#leaf colour"]</c> for a tree whose
/// trunk and crown are sized apart (the crowns then sit on the trunk's top, every measure kept to the millimetre).
/// </summary>
internal static class TreeRows
{
    public const string TrunkColor = "#7a5234";

    public static string Generate(string rows)
    {
        var list = JsonNode.Parse(rows)!.AsArray();
        var text = new StringBuilder("{\n \"objects\": [\n");
        for (int i = 0; i < list.Count; i++)
        {
            var row = list[i]!.AsArray();
            var tree = row.Count == 7
                ? SizedTree($"Tree{i}", Number(row[0]), Number(row[1]), Number(row[2]), Number(row[3]), Number(row[4]), Number(row[5]), (string)row[6]!)
                : Tree($"Tree{i}", Number(row[0]), Number(row[1]), Number(row[2]), Number(row[3]), (string)row[4]!);
            text.Append("  ").Append(tree.ToJsonString()).Append(i + 1 < list.Count ? ",\n" : "\n");
        }
        return text.Append(" ]\n}\n").ToString();
    }

    private static double Number(JsonNode? node) => node!.GetValue<double>();

    private static JsonObject Tree(string name, double x, double y, double z, double size, string leaves)
    {
        float trunkRadius = (float)(0.35 * size), trunkHeight = (float)(3 * size);
        return new JsonObject
        {
            ["name"] = name,
            ["position"] = Vector(x, y, z),
            ["children"] = new JsonArray(
                Part("Trunk", Vector(0, Round(1.5 * size), 0),
                    new JsonObject { ["type"] = "CylinderCollider", ["Radius"] = trunkRadius, ["Height"] = trunkHeight, ["Friction"] = 0.8 },
                    Renderer(new JsonObject { ["shape"] = "Cylinder", ["radius"] = trunkRadius, ["height"] = trunkHeight, ["segments"] = 20 }, TrunkColor, 0.15)),
                Part("Crown", Vector(0, Round(4.125 * size), 0),
                    Renderer(Sphere(2 * size), leaves, 0.05)),
                Part("Crown2", Vector(Round(0.75 * size), Round(3.375 * size), Round(0.5 * size)),
                    Renderer(Sphere(1.375 * size), leaves, 0.05))),
        };
    }

    private static JsonObject SizedTree(string name, double x, double y, double z, double trunkRadius, double trunkHeight, double crown, string leaves)
    {
        double height = Round(trunkHeight);
        return new JsonObject
        {
            ["name"] = name,
            ["position"] = Vector(x, y, z),
            ["children"] = new JsonArray(
                Part("Trunk", Vector(0, Round(trunkHeight / 2), 0),
                    new JsonObject { ["type"] = "CylinderCollider", ["Radius"] = trunkRadius, ["Height"] = height, ["Friction"] = 0.8 },
                    Renderer(new JsonObject { ["shape"] = "Cylinder", ["radius"] = trunkRadius, ["height"] = height, ["segments"] = 20 }, TrunkColor, 0.15)),
                Part("Crown", Vector(0, Round(trunkHeight + 0.55 * crown), 0),
                    Renderer(Sphere(Round(crown)), leaves, 0.05)),
                Part("Crown2", Vector(Round(0.37 * crown), Round(trunkHeight + 0.2 * crown), Round(0.25 * crown)),
                    Renderer(Sphere(Round(0.69 * crown)), leaves, 0.05))),
        };
    }

    private static JsonObject Part(string name, JsonArray position, params JsonObject[] components) =>
        new() { ["name"] = name, ["position"] = position, ["components"] = new JsonArray(components) };

    private static JsonObject Renderer(JsonObject mesh, string color, double smoothness) =>
        new() { ["type"] = "MeshRenderer", ["Mesh"] = mesh, ["Material"] = new JsonObject { ["Color"] = color, ["Smoothness"] = smoothness } };

    private static JsonObject Sphere(double radius) => new() { ["shape"] = "Sphere", ["radius"] = (float)radius, ["segments"] = 18 };

    /// <summary>Offsets inside a tree are kept to the millimetre.</summary>
    private static double Round(double v) => double.Parse(v.ToString("F3", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);

    private static JsonArray Vector(double x, double y, double z) => new(x, y, z);
}
