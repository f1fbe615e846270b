namespace Wheelwright.Cloud;

/// <summary>The segments the server defines; segment ids are 16 hexadecimal digits.</summary>
public static class SegmentIds
{
    /// <summary>Every player.</summary>
    public const string AllPlayers = "0000000000000001";

    /// <summary>Players who never logged in again after the login that created their account.</summary>
    public const string SingleVisit = "0000000000000002";
}
