namespace Wheelwright.Cloud.Server.Storage;

/// <summary>Why the store refused an inventory change; nothing of it was applied.</summary>
internal enum InventoryRefusal
{
    None,

    /// <summary>The idempotency id was used before for a different change.</summary>
    IdempotencyReused,

    /// <summary>The change's self-credit would pass the player's daily cap.</summary>
    DailyCreditCap,

    /// <summary>A stack would hold more than <see cref="SqlCloudStore.MaxStackAmount"/>.</summary>
    StackFull,

    /// <summary>The player holds fewer than the change takes.</summary>
    Insufficient,

    /// <summary>A stack changed under the change while it was being paid from.</summary>
    ChangedMeanwhile,
}
