namespace Wheelwright.Game.Runs;

/// <summary>A recording made by a newer version of the game; nothing else of it is read.</summary>
public sealed class UnsupportedRunVersion : Exception
{
    public UnsupportedRunVersion(int version) : base($"Run recording version {version} is not supported.") => Version = version;

    public int Version { get; }
}
