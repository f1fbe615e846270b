using System.Globalization;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Tests.Car;
using Xunit;

namespace Wheelwright.Game.Tests.Cloud;

public class NameGeneratorTests
{
    // The server's display-name rule: 3 to 25 characters after trimming, no control or format characters.
    private const int MaxNameLength = 25;

    [Theory]
    [InlineData("Brave\nQuick\n", new[] { "Brave", "Quick" })]
    [InlineData("Brave\r\nQuick\r\n", new[] { "Brave", "Quick" })]
    [InlineData("\n\n  Brave  \n\t\n Quick", new[] { "Brave", "Quick" })]
    [InlineData("\n \r\n", new string[0])]
    public void Lines_are_trimmed_and_empty_ones_skipped(string text, string[] expected) =>
        Assert.Equal(expected, NameGenerator.TextToList(text));

    [Fact]
    public void A_trailing_line_break_never_makes_a_name_with_a_stray_space()
    {
        using var t = new GameTestWorld();
        var root = Directory.CreateTempSubdirectory("ww-names").FullName;
        File.WriteAllText(Path.Combine(root, "a.txt"), "Brave\nQuick\n");
        File.WriteAllText(Path.Combine(root, "n.txt"), "Fox\r\nOtter\r\n\r\n");
        t.World.Assets = new AssetDatabase(root);
        var o = t.World.CreateObject("Names");
        var generator = o.AddComponent<NameGenerator>();
        generator.adjectivesFile = "a.txt";
        generator.nounsFile = "n.txt";
        generator.random = new Random(7);
        generator.text = o.AddComponent<InputField>();
        generator.generateButton = t.World.CreateObject("Random").AddComponent<Button>();
        t.Step();

        var names = Enumerable.Range(0, 200).Select(_ => generator.GenerateName()).ToHashSet();
        Assert.Equal(new HashSet<string> { "Brave Fox", "Brave Otter", "Quick Fox", "Quick Otter" }, names);

        generator.Generate();
        Assert.Contains(generator.text.Text, names);

        // Its button (the popup's "Random") asks for a new one each press.
        generator.text.Text = "";
        generator.generateButton!.Press();
        Assert.Contains(generator.text.Text, names);
    }

    [Fact]
    public void A_missing_list_is_logged_and_suggests_nothing()
    {
        using var t = new GameTestWorld();
        t.World.Assets = new AssetDatabase(Directory.CreateTempSubdirectory("ww-names").FullName);
        var o = t.World.CreateObject("Names");
        var generator = o.AddComponent<NameGenerator>();
        generator.text = o.AddComponent<InputField>();
        generator.text.Text = "typed";
        t.Step();

        Assert.Contains(t.Lines.Lines, l => l.Message.Contains("words/adjectives.txt") && l.Message.Contains("could not be read"));
        generator.Generate();
        Assert.Equal("typed", generator.text.Text);
        Assert.Throws<InvalidOperationException>(() => generator.GenerateName());
    }

    [Theory]
    [InlineData("words/adjectives.txt")]
    [InlineData("words/nouns.txt")]
    public void The_shipped_lists_are_long_unique_and_plain(string file)
    {
        var words = NameGenerator.TextToList(File.ReadAllText(Path.Combine(GameContent.AssetsRoot, file)));
        Assert.InRange(words.Count, 200, 1000);
        Assert.Equal(words.Count, words.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(words, w => Assert.Matches("^[A-Z][a-z]+(-[a-z]+)?$", w));
    }

    [Fact]
    public void Every_shipped_name_passes_the_server_display_name_rule()
    {
        var adjectives = NameGenerator.TextToList(File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "words/adjectives.txt")));
        var nouns = NameGenerator.TextToList(File.ReadAllText(Path.Combine(GameContent.AssetsRoot, "words/nouns.txt")));
        var longest = adjectives.MaxBy(w => w.Length) + " " + nouns.MaxBy(w => w.Length);
        Assert.InRange(longest.Length, 3, MaxNameLength);
        Assert.InRange(adjectives.Min(w => w.Length) + 1 + nouns.Min(w => w.Length), 3, MaxNameLength);
        Assert.DoesNotContain(adjectives.Concat(nouns).SelectMany(w => w), c =>
            char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format);
    }
}
