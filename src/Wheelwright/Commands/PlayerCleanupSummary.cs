namespace Wheelwright.Commands;

/// <summary>What a clean-up run did: players deleted (or, on a dry run, to be deleted), spared with the reason, and failed.</summary>
internal sealed class PlayerCleanupSummary
{
    public List<string> Deleted { get; } = [];

    public List<(string PlayerId, string Reason)> Spared { get; } = [];

    public List<(string PlayerId, string Reason)> Failed { get; } = [];

    /// <summary>The segment could not be read (for example a wrong administrative key); the run stopped there.</summary>
    public string? Stopped { get; set; }
}
