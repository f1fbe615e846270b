namespace Wheelwright.Cloud.Server.Storage;

/// <summary>So many of a catalogue item, with the item's type, granted into the winner's "Gifts" stack.</summary>
internal sealed record RewardItem(string Id, string Type, int Amount);
