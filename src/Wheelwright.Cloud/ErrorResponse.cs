namespace Wheelwright.Cloud;

/// <summary>
/// The body of every failed operation. <see cref="Details"/> maps a field name (or "Request") to the problems found with it;
/// <see cref="RetryAfterSeconds"/> is set with <see cref="CloudErrorCode.TooManyRequests"/>.
/// </summary>
public sealed record ErrorResponse(
    int Code,
    string Error,
    int Status,
    string Message,
    IReadOnlyDictionary<string, IReadOnlyList<string>>? Details = null,
    int? RetryAfterSeconds = null);
