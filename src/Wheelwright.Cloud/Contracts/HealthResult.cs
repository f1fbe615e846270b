namespace Wheelwright.Cloud.Contracts;

/// <summary>The answer of the health endpoints.</summary>
public sealed record HealthResult(string Status);
