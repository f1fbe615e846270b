using System.Collections.Frozen;

namespace Wheelwright.Cloud;

/// <summary>The one table of backend error codes, shared by the server (which answers with them) and the client.</summary>
public static class CloudErrorTable
{
    public static IReadOnlyList<CloudErrorInfo> All { get; } =
    [
        new(CloudErrorCode.InvalidParams, "InvalidParams", 400, "The request is malformed or a field breaks its rule; details name the fields."),
        new(CloudErrorCode.AccountNotFound, "AccountNotFound", 404, "No account matches the given identity."),
        new(CloudErrorCode.AccountBanned, "AccountBanned", 403, "The account is banned."),
        new(CloudErrorCode.InvalidUsernameOrPassword, "InvalidUsernameOrPassword", 401, "The user name, e-mail or password is wrong."),
        new(CloudErrorCode.NameNotAvailable, "NameNotAvailable", 409, "Another player already has this display name."),
        new(CloudErrorCode.NotAuthenticated, "NotAuthenticated", 401, "The session ticket is missing, unknown or expired."),
        new(CloudErrorCode.AdminKeyInvalid, "AdminKeyInvalid", 401, "The administrative key is missing or wrong."),
        new(CloudErrorCode.AdminDisabled, "AdminDisabled", 403, "Administrative operations are off because the server has no administrative key."),
        new(CloudErrorCode.TooManyRequests, "TooManyRequests", 429, "Too many requests; retry after the given number of seconds."),
        new(CloudErrorCode.NotConfigured, "NotConfigured", 501, "This login provider is not configured on this server."),
        new(CloudErrorCode.UsernameNotAvailable, "UsernameNotAvailable", 409, "Another account already has this user name."),
        new(CloudErrorCode.EmailNotAvailable, "EmailNotAvailable", 409, "Another account already has this e-mail address."),
        new(CloudErrorCode.DeviceAlreadyLinked, "DeviceAlreadyLinked", 409, "The device id is already linked to another account."),
        new(CloudErrorCode.SegmentNotFound, "SegmentNotFound", 404, "No segment has this id."),
        new(CloudErrorCode.ContinuationTokenInvalid, "ContinuationTokenInvalid", 400, "The continuation token is unknown, expired, altered or belongs to another query."),
        new(CloudErrorCode.AccountAlreadyHasPassword, "AccountAlreadyHasPassword", 409, "The account already has a user name and password."),
        new(CloudErrorCode.NotFound, "NotFound", 404, "No operation has this path; every operation is a POST."),
        new(CloudErrorCode.ItemNotFound, "ItemNotFound", 404, "No catalogue item (or no published one) has this id or alternate id."),
        new(CloudErrorCode.InsufficientFunds, "InsufficientFunds", 409, "The player holds less of an item than the change takes; nothing was changed."),
        new(CloudErrorCode.NotItemOwner, "NotItemOwner", 403, "Only the creator of an item may change or delete it, and nobody may act for another entity."),
        new(CloudErrorCode.StatisticNotFound, "StatisticNotFound", 404, "No statistic is defined with this name."),
        new(CloudErrorCode.IdempotencyKeyReused, "IdempotencyKeyReused", 409, "This idempotency id was already used by the player for a different change."),
        new(CloudErrorCode.DailyCreditLimitReached, "DailyCreditLimitReached", 429, "The player added as much currency to their own inventory today (UTC) as the server allows; retry after the given number of seconds."),
        new(CloudErrorCode.ItemLimitReached, "ItemLimitReached", 409, "The player already has as many gallery models as the server allows; delete one first."),
        new(CloudErrorCode.UnsupportedMediaType, "UnsupportedMediaType", 415, "The request body is not sent as JSON; send it with Content-Type: application/json."),
        new(CloudErrorCode.RunNotVerified, "RunNotVerified", 422, "The recorded run could not be verified (it does not finish, it is not a recording of this leaderboard's level, or it uses parts the level's stock does not hold), or a score for a verified leaderboard came without its run."),
        new(CloudErrorCode.InternalError, "InternalError", 500, "The server failed; the failure is in its log."),
        new(CloudErrorCode.ConnectionError, "ConnectionError", 0, "The server could not be reached or its answer could not be read (client side only)."),
    ];

    private static readonly FrozenDictionary<CloudErrorCode, CloudErrorInfo> ByCode = All.ToFrozenDictionary(e => e.Code);

    public static CloudErrorInfo Get(CloudErrorCode code) => ByCode[code];

    public static bool TryGet(int code, out CloudErrorInfo info) => ByCode.TryGetValue((CloudErrorCode)code, out info!);
}
