namespace Wheelwright.Cloud.Server.Storage;

/// <summary>One stack after a change; amount 0 for a stack that was emptied or removed.</summary>
internal sealed record StoredStack(string Id, string StackId, string Type, int Amount);
