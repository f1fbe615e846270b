using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Core;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>The middleware around the operations: request log, error mapping, per-address rate limit, health, fallback.</summary>
internal static class Pipeline
{
    private static readonly HealthResult Ok = new("ok");

    public static void Configure(WebApplication app, bool requestLog)
    {
        var loggers = app.Services.GetRequiredService<ILoggerFactory>();
        var limits = app.Services.GetRequiredService<RateLimits>();
        var store = app.Services.GetRequiredService<ICloudStore>();

        if (requestLog)
        {
            var log = loggers.CreateLogger("Wheelwright.Cloud.Server.Requests");

            // Method, path, status, time and address only: headers (tickets, the administrative key), query strings
            // and bodies (passwords) never reach the log.
            app.Use(async (http, next) =>
            {
                var start = Stopwatch.GetTimestamp();
                try
                {
                    await next(http);
                }
                finally
                {
                    log.LogInformation(
                        "{Method} {Path} {Status} {Milliseconds:0.0} ms {Client}",
                        http.Request.Method,
                        http.Request.Path.Value,
                        http.Response.StatusCode,
                        Stopwatch.GetElapsedTime(start).TotalMilliseconds,
                        http.Connection.RemoteIpAddress?.ToString());
                }
            });
        }

        var errorLog = loggers.CreateLogger("Wheelwright.Cloud.Server.Errors");
        app.Use(async (http, next) =>
        {
            try
            {
                await next(http);
                if (!http.Response.HasStarted && http.Response.StatusCode is StatusCodes.Status404NotFound or StatusCodes.Status405MethodNotAllowed)
                {
                    await WriteErrorAsync(http, new CloudException(CloudErrorCode.NotFound, $"no operation is {http.Request.Method} {http.Request.Path.Value}; every operation is a POST").ToResponse());
                }
                else if (!http.Response.HasStarted && http.Response.StatusCode == StatusCodes.Status415UnsupportedMediaType)
                {
                    // Routing refuses such a body before any operation runs, and answers without a body of its own.
                    await WriteErrorAsync(http, NotJson(http).ToResponse());
                }
            }
            catch (CloudException e)
            {
                await WriteErrorAsync(http, e.ToResponse());
            }
            catch (BadHttpRequestException e)
            {
                var message = e.StatusCode == StatusCodes.Status413PayloadTooLarge
                    ? "the request body is too large"
                    : "the request could not be read: " + e.Message;
                await WriteErrorAsync(http, CloudException.InvalidField("Request", message).ToResponse());
            }
            catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
            {
                // The client went away; nobody is left to answer.
            }
            catch (Exception e)
            {
                errorLog.LogError(e, "{Method} {Path} failed", http.Request.Method, http.Request.Path.Value);
                await WriteErrorAsync(http, new CloudException(CloudErrorCode.InternalError, "the server failed; the failure is in its log").ToResponse());
            }
        });

        app.Use((http, next) =>
        {
            if (!http.Request.Path.StartsWithSegments(CloudRoutes.Health))
            {
                limits.CheckAddress(http.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            }

            return next(http);
        });

        app.MapGet(CloudRoutes.Health, (Delegate)(Func<HttpContext, Task>)(http => JsonBody.WriteAsync(http, StatusCodes.Status200OK, Ok)))
            .WithName("Health").WithTags("Health").WithSummary("Answers while the server runs; touches nothing.")
            .Produces<HealthResult>(StatusCodes.Status200OK, "application/json");
        app.MapGet(CloudRoutes.Ready, (Delegate)(Func<HttpContext, Task>)(async http =>
            {
                await store.PingAsync(http.RequestAborted);
                await JsonBody.WriteAsync(http, StatusCodes.Status200OK, Ok);
            }))
            .WithName("Ready").WithTags("Health").WithSummary("Answers when the database answers.")
            .Produces<HealthResult>(StatusCodes.Status200OK, "application/json");
    }

    private static CloudException NotJson(HttpContext http)
    {
        var sent = http.Request.ContentType is { Length: > 0 } type ? type : "no content type";
        return new CloudException(CloudErrorCode.UnsupportedMediaType, $"the request body must be JSON sent with Content-Type: application/json, not {sent}");
    }

    private static async Task WriteErrorAsync(HttpContext http, ErrorResponse error)
    {
        if (http.Response.HasStarted)
        {
            http.Abort();
            return;
        }

        http.Response.Clear();
        if (error.RetryAfterSeconds is { } seconds)
        {
            http.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        await JsonBody.WriteAsync(http, error.Status, error);
    }
}
