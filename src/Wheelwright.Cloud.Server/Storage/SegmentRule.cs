namespace Wheelwright.Cloud.Server.Storage;

/// <summary>Which players a segment holds; each store turns a rule into a fixed SQL condition.</summary>
internal enum SegmentRule
{
    AllPlayers,

    /// <summary>Players who never logged in again after the login that created them.</summary>
    SingleVisit,
}
