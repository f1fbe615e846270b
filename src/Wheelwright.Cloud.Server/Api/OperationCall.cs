using Microsoft.AspNetCore.Http;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>A parsed, validated and authorised request, handed to the core.</summary>
internal sealed record OperationCall<TRequest>(HttpContext Http, TRequest Request, PlayerSession? Session)
{
    /// <summary>The caller of a player operation; only set for <see cref="CloudAccess.Player"/>.</summary>
    public PlayerSession Player => Session ?? throw new InvalidOperationException("not a player operation");

    public CancellationToken Ct => Http.RequestAborted;
}
