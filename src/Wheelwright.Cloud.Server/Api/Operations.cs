using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>
/// Maps one operation: a POST that authorises the caller, reads and validates the JSON body, runs the core and
/// writes the result. Authorisation comes before the body is even read, so a caller without rights learns nothing
/// from validation messages.
/// </summary>
internal static class Operations
{
    /// <summary>Map the operation of the route table with its request rules and the core call that runs it.</summary>
    public static RouteHandlerBuilder MapOperation<TRequest, TResult>(
        this IEndpointRouteBuilder app,
        CloudOperation<TRequest, TResult> operation,
        Action<Validator, TRequest>? validate,
        Func<OperationCall<TRequest>, Task<TResult>> handle,
        int? maxRequestBytes = null)
        where TRequest : class
        where TResult : class
    {
        var options = app.ServiceProvider.GetRequiredService<ServerOptions>();
        var accounts = app.ServiceProvider.GetRequiredService<AccountCore>();
        var limits = app.ServiceProvider.GetRequiredService<RateLimits>();
        var access = operation.Access;

        Func<HttpContext, Task> handler = async http =>
        {
            PlayerSession? session = null;
            switch (access)
            {
                case CloudAccess.Player:
                    session = await accounts.AuthenticateAsync(BearerTicket(http), http.RequestAborted);
                    limits.CheckPlayer(session.PlayerId);
                    break;
                case CloudAccess.Admin:
                    CheckAdminKey(http, options);
                    break;
            }

            var request = await JsonBody.ReadAsync<TRequest>(http, maxRequestBytes ?? options.MaxRequestBytes);
            if (validate is not null)
            {
                var validator = new Validator();
                validate(validator, request);
                validator.ThrowIfInvalid();
            }

            var result = await handle(new OperationCall<TRequest>(http, request, session));
            await JsonBody.WriteAsync(http, StatusCodes.Status200OK, result);
        };

        var builder = app.MapPost(operation.Path, (Delegate)handler)
            .WithName(operation.Name)
            .WithSummary(operation.Summary)
            .WithTags(access == CloudAccess.Admin ? "Admin" : "Client")
            .Accepts<TRequest>("application/json")
            .Produces<TResult>(StatusCodes.Status200OK, "application/json")
            .Produces<ErrorResponse>(StatusCodes.Status400BadRequest, "application/json")
            .Produces<ErrorResponse>(StatusCodes.Status415UnsupportedMediaType, "application/json")
            .Produces<ErrorResponse>(StatusCodes.Status429TooManyRequests, "application/json")
            .Produces<ErrorResponse>(StatusCodes.Status500InternalServerError, "application/json");
        if (access != CloudAccess.Anonymous)
        {
            builder.Produces<ErrorResponse>(StatusCodes.Status401Unauthorized, "application/json");
        }

        if (access == CloudAccess.Admin)
        {
            builder.Produces<ErrorResponse>(StatusCodes.Status403Forbidden, "application/json");
        }

        return builder;
    }

    /// <summary>Refuse to start a server that leaves an operation of the route table unmapped, or maps one twice.</summary>
    public static void CheckEveryOperationMapped(IEndpointRouteBuilder app)
    {
        var mapped = app.DataSources.SelectMany(source => source.Endpoints).OfType<RouteEndpoint>()
            .Select(endpoint => endpoint.RoutePattern.RawText).ToList();
        var wrong = CloudRoutes.Operations.Where(operation => mapped.Count(path => path == operation.Path) != 1).Select(operation => operation.Path).ToList();
        if (wrong.Count > 0)
        {
            throw new InvalidOperationException("operations of the route table not mapped exactly once: " + string.Join(", ", wrong));
        }
    }

    private static string? BearerTicket(HttpContext http)
    {
        var header = http.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    private static void CheckAdminKey(HttpContext http, ServerOptions options)
    {
        if (options.AdminKey is null)
        {
            throw new CloudException(CloudErrorCode.AdminDisabled, "administrative operations are off: the server has no administrative key");
        }

        var given = http.Request.Headers[CloudRoutes.AdminKeyHeader].ToString();
        if (given.Length == 0 || !Secrets.SecretEquals(given, options.AdminKey))
        {
            throw new CloudException(CloudErrorCode.AdminKeyInvalid, $"this operation needs the administrative key in the header {CloudRoutes.AdminKeyHeader}");
        }
    }
}
