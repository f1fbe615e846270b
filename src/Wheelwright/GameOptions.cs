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

    /// <summary>A stored vehicle text to load into the car at start (contents of the --model file).</summary>
    public string? ModelText { get; init; }

    /// <summary>Start driving after the first frame.</summary>
    public bool Drive { get; init; }

    /// <summary>A driving script (contents of the --input file).</summary>
    public string? InputScript { get; init; }

    public bool DrivesALevel => ModelText is not null || Drive || InputScript is not null;

    /// <summary>A run recording to race as a ghost (contents of the --ghost file).</summary>
    public string? GhostText { get; init; }

    /// <summary>Whom the ghost's run is named after at the finish: the --ghost file's name.</summary>
    public string GhostName { get; init; } = "";

    /// <summary>Where to write the recording of the last drive when the run ends.</summary>
    public string? RecordPath { get; init; }

    /// <summary>A shared backend server; null runs the embedded one.</summary>
    public Uri? CloudUrl { get; init; }
}
