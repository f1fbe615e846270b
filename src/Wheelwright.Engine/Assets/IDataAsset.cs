namespace Wheelwright.Engine;

/// <summary>
/// A record authored in its own file and shared by reference: every member written "$path" gets the one
/// instance loaded from assets/path.json (events wired between components, level and part records).
/// </summary>
public interface IDataAsset
{
    /// <summary>Called once after the record's members are set.</summary>
    void OnLoaded() { }
}
