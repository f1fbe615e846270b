namespace Wheelwright.Cloud.Contracts;

/// <summary>The credential for entity operations, with the entity it speaks for. The token is the session ticket itself.</summary>
public sealed record EntityTokenResponse(string EntityToken, DateTimeOffset TokenExpiration, EntityKey Entity);
