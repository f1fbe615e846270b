using Wheelwright.Game.Tests.Car;
using Xunit;

namespace Wheelwright.Game.Tests.Levels.Scenery;

/// <summary>
/// The committed tree rows are what <see cref="TreeRows"/> writes from the lists beside it. After changing a
/// list, write them again with WHEELWRIGHT_WRITE_SCENERY=1 and this test's filter.
/// </summary>
public class SceneryTests
{
    [Theory]
    [InlineData("TrainingGrounds")]
    [InlineData("Adventure")]
    [InlineData("Menu")]
    public void Committed_tree_rows_are_what_the_generator_writes(string level)
    {
        var rows = File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "..", "tests", "Wheelwright.Game.Tests", "Levels", "Scenery", level + "Trees.json"));
        var target = Path.Combine(GameContent.AssetsRoot, "templates", "scenery", level + "Trees.json");
        var written = TreeRows.Generate(rows);
        if (Environment.GetEnvironmentVariable("WHEELWRIGHT_WRITE_SCENERY") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, written);
        }
        Assert.True(File.Exists(target), $"{target} is missing: write it with WHEELWRIGHT_WRITE_SCENERY=1");
        Assert.True(written == File.ReadAllText(target), $"{target} is not what the generator writes from {level}Trees.json: write it again with WHEELWRIGHT_WRITE_SCENERY=1");
    }
}
