using Wheelwright.Game.Tests.Car;
using Xunit;

namespace Wheelwright.Game.Tests.Levels.Scenery;

/// <summary>
/// The committed scenery sets (templates/scenery) are what their generators write from the lists beside them.
/// After changing a list, write them again with WHEELWRIGHT_WRITE_SCENERY=1 and this test's filter.
/// </summary>
public class SceneryTests
{
    private static readonly Dictionary<string, Func<string, string>> Generators = new()
    {
        ["TrainingGroundsTrees"] = TreeRows.Generate,
        ["AdventureTrees"] = TreeRows.Generate,
        ["MenuTrees"] = TreeRows.Generate,
        ["Quest1Trees"] = TreeRows.Generate,
        ["Quest2Trees"] = TreeRows.Generate,
        ["Quest3Trees"] = TreeRows.Generate,
        ["Quest4Trees"] = TreeRows.Generate,
        ["Quest5Trees"] = TreeRows.Generate,
        ["TheCityBlocks"] = CityBlocks.Generate,
    };

    public static TheoryData<string> Sets() => new(Generators.Keys);

    [Theory]
    [MemberData(nameof(Sets))]
    public void Committed_scenery_is_what_its_generator_writes(string set)
    {
        var rows = File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "..", "tests", "Wheelwright.Game.Tests", "Levels", "Scenery", set + ".json"));
        var target = Path.Combine(GameContent.AssetsRoot, "templates", "scenery", set + ".json");
        var written = Generators[set](rows);
        if (Environment.GetEnvironmentVariable("WHEELWRIGHT_WRITE_SCENERY") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, written);
        }
        Assert.True(File.Exists(target), $"{target} is missing: write it with WHEELWRIGHT_WRITE_SCENERY=1");
        Assert.True(written == File.ReadAllText(target), $"{target} is not what its generator writes from {set}.json: write it again with WHEELWRIGHT_WRITE_SCENERY=1");
    }
}
