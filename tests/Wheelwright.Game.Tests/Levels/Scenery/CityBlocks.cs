using System.Text;
using System.Text.Json.Nodes;

namespace Wheelwright.Game.Tests.Levels.Scenery;

/// <summary>
/// Writes the city's blocks, a set of objects placed by the level (templates/scenery/TheCityBlocks.json), from a
/// list in which a building is one line, <c>["name", x, z, width, height, depth, "#wall colour"]</c>, and any other
/// line is an object description copied as it is (the pavements and parks between the buildings). A building
/// stands on the pavement, with a window band every four metres of its height and a flat roof.
/// </summary>
internal static class CityBlocks
{
    private const float Pavement = 0.2f;
    private const string BandColor = "#3d4a5c", RoofColor = "#6b7380";

    public static string Generate(string rows)
    {
        var list = JsonNode.Parse(rows)!.AsArray();
        var text = new StringBuilder("{\n \"objects\": [\n");
        for (int i = 0; i < list.Count; i++)
        {
            var entry = list[i] is JsonArray row ? Building(row) : list[i]!.DeepClone();
            text.Append("  ").Append(entry.ToJsonString()).Append(i + 1 < list.Count ? ",\n" : "\n");
        }
        return text.Append(" ]\n}\n").ToString();
    }

    private static JsonObject Building(JsonArray row)
    {
        string name = (string)row[0]!;
        double x = Number(row[1]), z = Number(row[2]), width = Number(row[3]), height = Number(row[4]), depth = Number(row[5]);
        var children = new JsonArray();
        int band = 0;
        for (double y = -height / 2 + 3; y < height / 2 - 2; y += 4)
            children.Add(Part($"Band{band++}", y, Box(Hundredths(width + 0.06), 1.2, Hundredths(depth + 0.06), BandColor, 0.8)));
        children.Add(Part("Roof", height / 2 + Pavement, Box(width - 1, 0.4, depth - 1, RoofColor, 0.12)));
        return new JsonObject
        {
            ["name"] = name,
            ["position"] = new JsonArray(x, height / 2 + Pavement, z),
            ["components"] = new JsonArray(
                new JsonObject { ["type"] = "BoxCollider", ["Size"] = new JsonArray(width, height, depth), ["Friction"] = 0.9 },
                Box(width, height, depth, (string)row[6]!, 0.2)),
            ["children"] = children,
        };
    }

    private static JsonObject Part(string name, double y, JsonObject renderer) =>
        new() { ["name"] = name, ["position"] = new JsonArray(0, y, 0), ["components"] = new JsonArray(renderer) };

    private static JsonObject Box(double x, double y, double z, string color, double smoothness) => new()
    {
        ["type"] = "MeshRenderer",
        ["Mesh"] = new JsonObject { ["shape"] = "Box", ["size"] = new JsonArray(x, y, z) },
        ["Material"] = new JsonObject { ["Color"] = color, ["Smoothness"] = smoothness },
    };

    private static double Number(JsonNode? node) => node!.GetValue<double>();

    private static double Hundredths(double v) => Math.Round(v, 2, MidpointRounding.AwayFromZero);
}
