using Wheelwright.Game.Tools;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

public class NameGeneratorTests
{
    [Theory]
    [InlineData("Brave\nQuick\n", new[] { "Brave", "Quick" })]
    [InlineData("Brave\r\nQuick\r\n\r\n", new[] { "Brave", "Quick" })]
    [InlineData("  Brave  \n\n\nQuick", new[] { "Brave", "Quick" })]
    [InlineData("\n", new string[0])]
    public void Lists_keep_one_trimmed_entry_a_line_and_no_blank_ones(string text, string[] entries) =>
        Assert.Equal(entries, NameGenerator.TextAssetToList(text));

    [Fact]
    public void The_shipped_lists_are_long_distinct_and_every_pairing_is_a_name_the_backend_takes()
    {
        var root = Car.GameContent.AssetsRoot;
        var adjectives = NameGenerator.TextAssetToList(File.ReadAllText(Path.Combine(root, NameGenerator.DefaultAdjectivesFile)));
        var nouns = NameGenerator.TextAssetToList(File.ReadAllText(Path.Combine(root, NameGenerator.DefaultNounsFile)));
        foreach (var list in new[] { adjectives, nouns })
        {
            Assert.True(list.Count >= 200, $"only {list.Count} words");
            Assert.Equal(list.Count, list.Distinct(StringComparer.OrdinalIgnoreCase).Count());
            Assert.All(list, w => Assert.Matches("^[A-Z][a-z]+$", w));
        }
        // Display names are 3 to 20 characters.
        Assert.True(adjectives.Max(a => a.Length) + 1 + nouns.Max(n => n.Length) <= 20);
    }
}
