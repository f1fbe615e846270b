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
    public static RouteHandlerBuilder MapOperation<TRequest, TResult>(
        this IEndpointRouteBuilder app,
        string path,
        Access access,
        string summary,
        Action<Validator, TRequest>? validate,
        Func<OperationCall<TRequest>, Task<TResult>> handle,
        int? maxRequestBytes = null)
        where TRequest : class
        where TResult : class
    {
        var options = app.ServiceProvider.GetRequiredService<ServerOptions>();
        var accounts = app.ServiceProvider.GetRequiredService<AccountCore>();
        var limits = app.ServiceProvider.GetRequiredService<RateLimits>();

        Func<HttpContext, Task> handler = async http =>
        {
            PlayerSession? session = null;
            switch (access)
            {
                case Access.Player:
                    session = await accounts.AuthenticateAsync(BearerTicket(http), http.RequestAborted);
                    limits.CheckPlayer(session.PlayerId);
                    break;
                case Access.Admin:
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

        var name = path[(path.LastIndexOf('/') + 1)..];
        var builder = app.MapPost(path, (Delegate)handler)
            .WithName(name)
            .WithSummary(summary)
            .WithTags(access == Access.Admin ? "Admin" : "Client")
            .Accepts<TRequest>("application/json")
            .Produces<TResult>(StatusCodes.Status200OK, "application/json")
            .Produces<ErrorResponse>(StatusCodes.Status400BadRequest, "application/json")
            .Produces<ErrorResponse>(StatusCodes.Status429TooManyRequests, "application/json")
            .Produces<ErrorResponse>(StatusCodes.Status500InternalServerError, "application/json");
        if (access != Access.Anonymous)
        {
            builder.Produces<ErrorResponse>(StatusCodes.Status401Unauthorized, "application/json");
        }

        if (access == Access.Admin)
        {
            builder.Produces<ErrorResponse>(StatusCodes.Status403Forbidden, "application/json");
        }

        return builder;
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
