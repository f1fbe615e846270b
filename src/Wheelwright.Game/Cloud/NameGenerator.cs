using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// Suggests a display name made of a friendly adjective and a noun, read from two word lists in the assets
/// folder (one word per line).
/// </summary>
public sealed class NameGenerator : Component
{
    /// <summary>Adjectives, one per line; a path inside the assets folder.</summary>
    public string adjectivesFile = "words/adjectives.txt";

    /// <summary>Nouns, one per line; a path inside the assets folder.</summary>
    public string nounsFile = "words/nouns.txt";

    /// <summary>The field that receives the generated name.</summary>
    public InputField? text;

    /// <summary>The button that asks for a new suggestion; optional.</summary>
    public Button? generateButton;

    /// <summary>Picks the words; shared by default, seeded in tests.</summary>
    public Random random = Random.Shared;

    private IReadOnlyList<string> _adjectives = [];
    private IReadOnlyList<string> _nouns = [];

    protected override void OnFirstFrame()
    {
        if (generateButton is not null) generateButton.Clicked += Generate;
        _adjectives = LoadList(adjectivesFile);
        _nouns = LoadList(nounsFile);
    }

    protected override void OnDestroyed()
    {
        if (generateButton is not null) generateButton.Clicked -= Generate;
    }

    /// <summary>An adjective and a noun chosen uniformly at random, joined by one space.</summary>
    public string GenerateName()
    {
        if (_adjectives.Count == 0 || _nouns.Count == 0)
            throw new InvalidOperationException("The name word lists are empty or not loaded yet.");
        return _adjectives[random.Next(_adjectives.Count)] + " " + _nouns[random.Next(_nouns.Count)];
    }

    /// <summary>Puts a random name into <see cref="text"/>; the generate button's handler.</summary>
    public void Generate()
    {
        if (text is null || _adjectives.Count == 0 || _nouns.Count == 0) return;
        text.Text = GenerateName();
    }

    /// <summary>
    /// The lines of a text, trimmed; empty lines are skipped, so a trailing line break or a blank line never turns
    /// into a name with a stray space.
    /// </summary>
    public static List<string> TextToList(string text) =>
        text.Split('\n').Select(line => line.Trim()).Where(line => line.Length > 0).ToList();

    private List<string> LoadList(string file)
    {
        var root = World.Assets?.Root ?? AssetDatabase.FindDefaultRoot();
        var path = Path.Combine(root, file);
        try
        {
            var words = TextToList(File.ReadAllText(path));
            if (words.Count == 0) World.Log.Error($"Name words {file}: the list is empty; no names will be suggested.");
            return words;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"Name words {file}: could not be read ({ex.Message}); no names will be suggested.");
            return [];
        }
    }
}
