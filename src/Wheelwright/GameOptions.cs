namespace Wheelwright;

/// <summary>How this run of the game was asked to start.</summary>
internal sealed record GameOptions
{
    public required string DataFolder { get; init; }
    public string? Scene { get; init; }
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public bool Headless { get; init; }
    public string? AssetsFolder { get; init; }

    /// <summary>A shared backend server; null runs the embedded one.</summary>
    public Uri? CloudUrl { get; init; }
}
