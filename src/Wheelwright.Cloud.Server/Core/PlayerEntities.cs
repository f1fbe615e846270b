using System.Collections.Concurrent;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>The entity of each player, which never changes once the account exists, kept after the first look-up.</summary>
internal sealed class PlayerEntities(IAccountStore store)
{
    private const int MaxEntries = 200_000;

    private readonly ConcurrentDictionary<string, string> _entityIds = new(StringComparer.Ordinal);

    public async Task<EntityKey> GetAsync(PlayerSession caller, CancellationToken ct)
    {
        if (!_entityIds.TryGetValue(caller.PlayerId, out var entityId))
        {
            var player = await store.GetPlayerAsync(caller.PlayerId, ct)
                ?? throw new CloudException(CloudErrorCode.AccountNotFound, "the account no longer exists");
            entityId = player.EntityId;
            if (_entityIds.Count >= MaxEntries)
            {
                _entityIds.Clear();
            }

            _entityIds[caller.PlayerId] = entityId;
        }

        return new EntityKey(entityId, EntityKey.TitlePlayerAccount);
    }

    /// <summary>"title_player_account!ENTITYID", the form filters name creators by.</summary>
    public static string Key(EntityKey entity) => entity.Type + "!" + entity.Id;

    /// <summary>An entity named in a request must be the caller: nobody acts for another player.</summary>
    public async Task CheckCallerAsync(PlayerSession caller, EntityKey? named, CancellationToken ct)
    {
        if (named is not null && named != await GetAsync(caller, ct))
        {
            throw new CloudException(CloudErrorCode.NotItemOwner, "entity must be the caller's own entity (or absent)");
        }
    }
}
