using Wheelwright.Cloud;
using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// The game's way to the backend: the typed client (possibly still starting, as the embedded server starts in
/// the background) and one call form that runs the request off the main thread and hands its outcome back to
/// the main thread through the dispatcher, so no frame ever waits for the network.
/// </summary>
public sealed class CloudConnection
{
    private readonly Task<CloudClient> _client;

    public CloudConnection(Task<CloudClient> client)
    {
        ArgumentNullException.ThrowIfNull(client);
        _client = client;
    }

    private static readonly WorldLocal<CloudConnection> Connections = new();

    /// <summary>The current world's connection; set at start-up. Without one every call fails as offline.</summary>
    public static CloudConnection? Current
    {
        get => Connections.Value;
        set => Connections.Value = value;
    }

    /// <summary>The client once the backend has started; null before that, or without a backend.</summary>
    public static CloudClient? ReadyClient => Current?._client is { IsCompletedSuccessfully: true } client ? client.Result : null;

    /// <summary>A client that calls back through the main-thread dispatcher; <paramref name="handler"/> replaces the default HTTP handler.</summary>
    public static CloudClient CreateClient(Uri baseUrl, TimeSpan timeout, HttpMessageHandler? handler = null) =>
        new(new HttpClient(handler ?? new SocketsHttpHandler()) { BaseAddress = baseUrl, Timeout = timeout }, MainThreadDispatcher.executeInUpdate);

    /// <summary>
    /// Sends <paramref name="operation"/> (named <paramref name="endpoint"/> for error reports) and calls one of the
    /// callbacks on the main thread in a later frame. A backend that never started reports as a connection error.
    /// </summary>
    public static void Call<T>(string endpoint, Func<CloudClient, Task<CloudResult<T>>> operation, Action<T>? onSuccess, Action<CloudError>? onError)
        where T : class
    {
        var connection = Current;
        // A reply belongs to the connection it was sent on: once that connection is replaced (another backend),
        // its late replies would act on a game that has moved on, so they are dropped.
        if (onSuccess is { } success) onSuccess = reply => { if (Current == connection) success(reply); };
        if (onError is { } failure) onError = error => { if (Current == connection) failure(error); };
        if (connection is null)
        {
            Fail(endpoint, "no backend is configured", onError);
            return;
        }
        _ = Task.Run(async () =>
        {
            CloudClient client;
            try { client = await connection._client.ConfigureAwait(false); }
            catch (Exception ex)
            {
                Fail(endpoint, "the backend did not start: " + ex.GetBaseException().Message, onError);
                return;
            }
            client.Call(operation(client), onSuccess, onError);
        });
    }

    private static void Fail(string endpoint, string message, Action<CloudError>? onError)
    {
        if (onError is null) return;
        var error = new CloudError(endpoint, new ErrorResponse((int)CloudErrorCode.ConnectionError, nameof(CloudErrorCode.ConnectionError), 0, message));
        MainThreadDispatcher.executeInUpdate(() => onError(error));
    }
}
