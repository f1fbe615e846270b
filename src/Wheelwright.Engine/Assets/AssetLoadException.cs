namespace Wheelwright.Engine;

/// <summary>Authored content that cannot be loaded; the message names the file and the JSON path inside it.</summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string file, string path, string problem, Exception? inner = null)
        : base($"{file}: {path}: {problem}", inner)
    {
        File = file;
        JsonPath = path;
        Problem = problem;
    }

    public string File { get; }
    public string JsonPath { get; }
    public string Problem { get; }
}
