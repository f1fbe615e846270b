namespace Wheelwright.Cloud.Server.Storage;

/// <summary>How a write to one catalogue item ended.</summary>
internal enum ItemOutcome
{
    Done,
    Missing,
    NotOwner,
}
