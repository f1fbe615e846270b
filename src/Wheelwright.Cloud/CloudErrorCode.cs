namespace Wheelwright.Cloud;

/// <summary>Numeric error codes of the backend. <see cref="CloudErrorTable"/> holds name, HTTP status and meaning of each.</summary>
public enum CloudErrorCode
{
    InvalidParams = 1000,
    AccountNotFound = 1001,
    AccountBanned = 1002,
    InvalidUsernameOrPassword = 1003,
    NameNotAvailable = 1058,

    NotAuthenticated = 1100,
    AdminKeyInvalid = 1101,
    AdminDisabled = 1102,
    TooManyRequests = 1103,
    NotConfigured = 1104,
    UsernameNotAvailable = 1105,
    EmailNotAvailable = 1106,
    DeviceAlreadyLinked = 1107,
    SegmentNotFound = 1108,
    ContinuationTokenInvalid = 1109,
    AccountAlreadyHasPassword = 1110,
    NotFound = 1111,
    ItemNotFound = 1112,
    InsufficientFunds = 1113,
    NotItemOwner = 1114,
    StatisticNotFound = 1115,
    IdempotencyKeyReused = 1116,
    DailyCreditLimitReached = 1117,
    ItemLimitReached = 1118,
    UnsupportedMediaType = 1119,
    RunNotVerified = 1120,

    InternalError = 1500,
    ConnectionError = 1501,
}
