using System.Buffers;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Server.Core;

namespace Wheelwright.Cloud.Server.Api;

/// <summary>Reads request bodies with a size limit and strict JSON, and writes results.</summary>
internal static class JsonBody
{
    public static async Task<T> ReadAsync<T>(HttpContext http, int maxBytes)
        where T : class
    {
        if (http.Request.ContentLength > maxBytes)
        {
            throw TooLarge(maxBytes);
        }

        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, (int)(http.Request.ContentLength ?? 4096) + 1));
        try
        {
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes)
                    {
                        throw TooLarge(maxBytes);
                    }

                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(maxBytes + 1, buffer.Length * 2));
                    buffer.AsSpan(0, length).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }

                var read = await http.Request.Body.ReadAsync(buffer.AsMemory(length), http.RequestAborted);
                if (read == 0)
                {
                    break;
                }

                length += read;
            }

            if (length > maxBytes)
            {
                throw TooLarge(maxBytes);
            }

            if (length == 0)
            {
                throw Invalid("the request body must be a JSON object");
            }

            T? value;
            try
            {
                value = JsonSerializer.Deserialize<T>(buffer.AsSpan(0, length), CloudJson.Strict);
            }
            catch (JsonException e)
            {
                throw Invalid("the request body is not valid for this operation: " + JsonRefusal.Describe(e));
            }
            catch (InvalidOperationException e)
            {
                // The serializer reports some shape mismatches (for example a bad dictionary key) this way.
                throw Invalid("the request body is not valid for this operation: " + JsonRefusal.Describe(e));
            }

            return value ?? throw Invalid("the request body must be a JSON object, not null");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public static async Task WriteAsync<T>(HttpContext http, int status, T value)
    {
        http.Response.StatusCode = status;
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        await JsonSerializer.SerializeAsync(http.Response.Body, value, CloudJson.Strict, http.RequestAborted);
    }

    private static CloudException Invalid(string message) =>
        new(CloudErrorCode.InvalidParams, message, new Dictionary<string, IReadOnlyList<string>> { ["Request"] = [message] });

    private static CloudException TooLarge(int maxBytes) => Invalid($"the request body must be at most {maxBytes} bytes");
}
