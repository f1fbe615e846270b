namespace Wheelwright.Cloud.Contracts;

/// <summary>Read title data: the listed keys, or all when <see cref="Keys"/> is absent.</summary>
public sealed record GetTitleDataRequest(IReadOnlyList<string>? Keys = null);
