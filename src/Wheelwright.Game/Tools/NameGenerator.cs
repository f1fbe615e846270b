using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Tools;

/// <summary>Puts a random friendly name, an adjective and a noun, into the name field.</summary>
public sealed class NameGenerator : Component
{
    public const string DefaultAdjectivesFile = "names/adjectives.txt";
    public const string DefaultNounsFile = "names/nouns.txt";

    /// <summary>Adjectives, one a line, relative to the assets folder.</summary>
    public string adjectivesFile = DefaultAdjectivesFile;

    /// <summary>Nouns, one a line, relative to the assets folder.</summary>
    public string nounsFile = DefaultNounsFile;

    /// <summary>The field that receives the name.</summary>
    public InputField? text;

    /// <summary>The button that asks for a name, if any.</summary>
    public Button? generateButton;

    private List<string> _adjectives = new();
    private List<string> _nouns = new();

    protected override void OnCreated()
    {
        if (generateButton is not null) generateButton.Clicked += Generate;
    }

    protected override void OnFirstFrame()
    {
        _adjectives = Read(adjectivesFile);
        _nouns = Read(nounsFile);
    }

    /// <summary>A random adjective and noun; empty while either list is.</summary>
    public string GenerateName() =>
        _adjectives.Count == 0 || _nouns.Count == 0 ? "" : _adjectives[Random.Shared.Next(_adjectives.Count)] + " " + _nouns[Random.Shared.Next(_nouns.Count)];

    public void Generate()
    {
        if (text is not null) text.Text = GenerateName();
    }

    /// <summary>
    /// One entry a line, trimmed. Blank lines are skipped: a trailing line break would otherwise make names such
    /// as " Fox".
    /// </summary>
    public static List<string> TextAssetToList(string textAsset) =>
        textAsset.Split('\n').Select(line => line.Trim()).Where(line => line.Length > 0).ToList();

    private List<string> Read(string relativePath)
    {
        if (World.Assets is not { } assets) return new List<string>();
        var path = Path.Combine(assets.Root, relativePath);
        try { return TextAssetToList(File.ReadAllText(path)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"The name list '{path}' could not be read: {ex.Message}");
            return new List<string>();
        }
    }
}
