namespace Wheelwright.Cloud.Contracts;

/// <summary>Title data by key; keys that do not exist are left out.</summary>
public sealed record GetTitleDataResult(IReadOnlyDictionary<string, string> Data);
