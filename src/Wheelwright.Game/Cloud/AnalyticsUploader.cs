using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Cloud;

/// <summary>
/// Sends the analytics events waiting in the local file to the backend in batches, off the main thread. An event
/// counts as sent once the backend has accepted it: the id of the last accepted event is kept beside the file
/// (FILE.sent), so events recorded offline, or left by a failed send or a quit, go at the next chance and
/// accepted ones never go again. Once everything is sent the file is emptied.
/// </summary>
/// <remarks>
/// A crash after the backend accepted a batch but before its mark was written sends that batch again at the next
/// start; every event carries its id in the parameter "eventId", so such a repeat can be recognised.
/// </remarks>
public sealed class AnalyticsUploader : IDisposable
{
    /// <summary>Most events in one call; the backend takes 1 to 100.</summary>
    public const int BatchSize = 100;

    private static readonly TimeSpan DefaultInterval = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan MaxRetryDelay = TimeSpan.FromMinutes(2);

    private readonly JsonLinesAnalytics _file;
    private readonly ILogger _log;
    private readonly TimeSpan _interval;
    private readonly SemaphoreSlim _sending = new(1, 1);
    private long? _position;
    private bool _failing;
    private CancellationTokenSource? _stop;

    public AnalyticsUploader(JsonLinesAnalytics file, ILogger log, TimeSpan? interval = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(log);
        _file = file;
        _log = log;
        _interval = interval ?? DefaultInterval;
        if (_interval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(interval), "the interval must be positive");
    }

    /// <summary>Where the id of the last accepted event is kept.</summary>
    public string MarkPath => _file.FilePath + ".sent";

    private static readonly WorldLocal<AnalyticsUploader> Uploaders = new();

    /// <summary>The uploader of the current world's analytics file, made by the first <see cref="StartShared"/>.</summary>
    public static AnalyticsUploader? Shared
    {
        get => Uploaders.Value;
        private set => Uploaders.Value = value;
    }

    /// <summary>
    /// Starts sending the game's analytics file (<see cref="Analytics.Recorder"/>) with a logged-in client; called
    /// again after a new login it carries on with that client.
    /// </summary>
    public static void StartShared(CloudClient client, ILogger log)
    {
        if (Analytics.Recorder is not JsonLinesAnalytics file)
        {
            log.Info("Analytics: no local event file is recording; nothing to send.");
            return;
        }
        if (Shared is null || Shared._file != file)
        {
            Shared?.Dispose();
            Shared = new AnalyticsUploader(file, log);
        }
        Shared.Start(client);
    }

    /// <summary>Sends now and then every interval (longer while sends fail) on a worker thread, until stopped.</summary>
    public void Start(CloudClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        Stop();
        var stop = _stop = new CancellationTokenSource();
        _ = Task.Run(() => RunAsync(client, stop.Token));
    }

    public void Stop()
    {
        _stop?.Cancel();
        _stop?.Dispose();
        _stop = null;
    }

    public void Dispose() => Stop();

    /// <summary>
    /// Sends every event waiting now. True when all were sent; false when a send failed (the rest wait for the
    /// next try).
    /// </summary>
    public async Task<bool> SendPendingAsync(CloudClient client, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(client);
        await _sending.WaitAsync(ct).ConfigureAwait(false);
        try
        {
            _position ??= LastSentId() is { } id ? AnalyticsFileReader.PositionAfter(_file.FilePath, id) : 0;
            while (true)
            {
                var batch = AnalyticsFileReader.Read(_file.FilePath, _position.Value, BatchSize);
                foreach (var line in batch.Unreadable) _log.Warning($"Analytics: skipped a line of {_file.FilePath} that is not an event: {line}");
                if (batch.Events.Count > 0 && !await SendAsync(client, batch.Events, ct).ConfigureAwait(false)) return false;
                _position = batch.End;
                if (batch.Events.Count < BatchSize)
                {
                    if (_file.TruncateIfLength(_position.Value)) _position = 0;
                    return true;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Analytics: could not read or mark {_file.FilePath}: {ex.Message}; trying again later.");
            return false;
        }
        finally
        {
            _sending.Release();
        }
    }

    private async Task RunAsync(CloudClient client, CancellationToken ct)
    {
        var delay = _interval;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                delay = await SendPendingAsync(client, ct).ConfigureAwait(false)
                    ? _interval
                    : TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, MaxRetryDelay.Ticks));
                await Task.Delay(delay, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                return;
            }
        }
    }

    /// <summary>One call for the events; a batch the backend refuses goes event by event, so one bad event holds up no other.</summary>
    private async Task<bool> SendAsync(CloudClient client, IReadOnlyList<AnalyticsBatch.Line> events, CancellationToken ct)
    {
        var result = await client.WriteEventsAsync(new WriteEventsRequest(events.Select(e => e.Event).ToList()), ct).ConfigureAwait(false);
        if (result.IsSuccess)
        {
            Accepted(events[^1]);
            return true;
        }
        if (result.Error.Code != (int)CloudErrorCode.InvalidParams) return Failed(result.Error);
        if (events.Count == 1)
        {
            _log.Warning($"Analytics: the backend refused event \"{events[0].Event.Name}\" ({result.Error.Message}); it is dropped: {System.Text.Json.JsonSerializer.Serialize(events[0].Event, CloudJson.Lenient)}");
            Accepted(events[0]);
            return true;
        }
        foreach (var e in events)
            if (!await SendAsync(client, [e], ct).ConfigureAwait(false)) return false;
        return true;
    }

    private void Accepted(AnalyticsBatch.Line last)
    {
        var temp = MarkPath + ".tmp";
        File.WriteAllText(temp, last.Id);
        File.Move(temp, MarkPath, overwrite: true);
        _position = last.End;
        if (_failing) _log.Info("Analytics: the backend takes events again.");
        _failing = false;
    }

    private bool Failed(CloudError error)
    {
        // Said once per outage, not at every retry.
        if (!_failing) _log.Info($"Analytics: events wait in {_file.FilePath}: {error.Message}");
        _failing = true;
        return false;
    }

    private string? LastSentId()
    {
        if (!File.Exists(MarkPath)) return null;
        var id = File.ReadAllText(MarkPath).Trim();
        return id.Length > 0 ? id : null;
    }
}
