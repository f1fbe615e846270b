namespace Wheelwright.Cloud.Contracts;

/// <summary>Set one title data key; an absent <see cref="Value"/> removes the key.</summary>
public sealed record SetTitleDataRequest(string Key, string? Value = null);
