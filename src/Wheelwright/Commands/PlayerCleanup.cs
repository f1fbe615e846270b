using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;

namespace Wheelwright.Commands;

/// <summary>
/// Deletes the accounts of a segment that were made and never used: no display name, no statistics, no login after
/// the one that created them; by default it spares players with published gallery models. Works in timed batches:
/// each batch reads one page of the segment, the next starts <see cref="PlayerCleanupOptions.DelayBetweenBatches"/>
/// after it without waiting for its deletions. Every line it writes goes to <paramref name="output"/>.
/// </summary>
internal sealed class PlayerCleanup(CloudClient client, PlayerCleanupOptions options, TimeProvider time, TextWriter output)
{
    /// <summary>How long the backend keeps a segment's result set; only the first page is ever read.</summary>
    private const int SegmentSecondsToLive = 5;

    private readonly Lock _write = new();
    private readonly PlayerCleanupSummary _summary = new();
    private string? _toolPlayerId;

    public async Task<PlayerCleanupSummary> RunAsync(CancellationToken ct)
    {
        Write("Cleaning up players");
        if (options.SpareGalleryCreators)
        {
            // The gallery search is a player operation: the tool needs a session of its own.
            var login = await client.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(options.ToolCustomId, CreateAccount: true), ct);
            if (!login.IsSuccess)
            {
                _summary.Stopped = "cannot log in for the gallery search: " + Describe(login.Error);
                return _summary;
            }

            _toolPlayerId = login.Value.PlayerId;
        }

        var batches = new List<Task>();
        for (var batch = 1; batch <= options.Batches; batch++)
        {
            var next = batch < options.Batches ? Task.Delay(options.DelayBetweenBatches, time, ct) : Task.CompletedTask;
            var profiles = await ReadSegmentAsync(batch, ct);
            if (profiles is null)
            {
                break;
            }

            batches.Add(RunBatchAsync(profiles, ct));
            await next;
        }

        await Task.WhenAll(batches);
        return _summary;
    }

    private async Task<IReadOnlyList<SegmentPlayerProfile>?> ReadSegmentAsync(int batch, CancellationToken ct)
    {
        var read = await client.GetPlayersInSegmentAsync(
            new GetPlayersInSegmentRequest(options.SegmentId, options.BatchSize, SegmentSecondsToLive), ct);
        if (!read.IsSuccess)
        {
            _summary.Stopped = $"cannot read segment {options.SegmentId}: " + Describe(read.Error);
            return null;
        }

        Write($"Batch {batch} of {options.Batches}: {read.Value.PlayerProfiles.Count} players found!");
        return read.Value.PlayerProfiles;
    }

    private async Task RunBatchAsync(IReadOnlyList<SegmentPlayerProfile> profiles, CancellationToken ct)
    {
        var kept = new List<SegmentPlayerProfile>();
        var lines = new List<string>();
        foreach (var profile in profiles)
        {
            if (UnusedAccountRule(profile) is { } reason)
            {
                lines.Add(Spare(profile.PlayerId, reason));
            }
            else
            {
                kept.Add(profile);
            }
        }

        Write($"{kept.Count} filtered players found!");
        var chains = await Task.WhenAll(kept.Select(p => CleanAsync(p.PlayerId, ct)));
        Write([.. lines, .. chains]);
    }

    /// <summary>Why the player is not a candidate, or null when they are.</summary>
    private string? UnusedAccountRule(SegmentPlayerProfile profile)
    {
        if (profile.PlayerId == _toolPlayerId)
        {
            return "is this tool's own account";
        }

        if (!string.IsNullOrEmpty(profile.DisplayName))
        {
            return "has a display name";
        }

        if (profile.Statistics is { Count: > 0 })
        {
            return "has statistics";
        }

        return profile.LastLogin == profile.Created ? null : "logged in again";
    }

    /// <summary>The gallery check and the deletion of one candidate; returns its line.</summary>
    private async Task<string> CleanAsync(string playerId, CancellationToken ct)
    {
        if (options.SpareGalleryCreators)
        {
            var info = await client.GetPlayerCombinedInfoAsync(
                new GetPlayerCombinedInfoRequest(playerId, new PlayerCombinedInfoRequestParams(GetUserAccountInfo: true)), ct);
            if (!info.IsSuccess)
            {
                return Fail(playerId, "cannot read the account: " + Describe(info.Error));
            }

            var entity = info.Value.InfoResultPayload.AccountInfo?.TitleInfo.TitlePlayerAccount.Id;
            if (string.IsNullOrEmpty(entity) || entity.Contains('\''))
            {
                return Fail(playerId, "the account has no usable title player account id");
            }

            var search = await client.SearchItemsAsync(
                new SearchItemsRequest($"type eq 'ugc' and creatorId eq '{EntityKey.TitlePlayerAccount}!{entity}'", Count: 1), ct);
            if (!search.IsSuccess)
            {
                return Fail(playerId, "cannot search the gallery: " + Describe(search.Error));
            }

            if (search.Value.Items.Count > 0)
            {
                Spare(playerId, "has gallery items");
                return $"{playerId} has gallery items. Skipping player";
            }
        }

        if (options.DryRun)
        {
            Record(() => _summary.Deleted.Add(playerId));
            return $"Would delete {playerId}";
        }

        var delete = await client.DeletePlayerAsync(new DeletePlayerRequest(playerId), ct);
        if (!delete.IsSuccess)
        {
            return Fail(playerId, "cannot delete: " + Describe(delete.Error));
        }

        Record(() => _summary.Deleted.Add(playerId));
        return $"Player deleted. {playerId}";
    }

    private string Spare(string playerId, string reason)
    {
        Record(() => _summary.Spared.Add((playerId, reason)));
        return $"{playerId} spared: {reason}";
    }

    private string Fail(string playerId, string reason)
    {
        Record(() => _summary.Failed.Add((playerId, reason)));
        return $"{playerId} failed: {reason}";
    }

    private void Record(Action change)
    {
        lock (_write)
        {
            change();
        }
    }

    private void Write(params IEnumerable<string> lines)
    {
        lock (_write)
        {
            foreach (var line in lines)
            {
                output.WriteLine(line);
            }

            output.Flush();
        }
    }

    private static string Describe(CloudError error) => $"{error.Message} ({error.Code} {error.Error})";
}
