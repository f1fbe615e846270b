using Wheelwright.Cloud;

namespace Wheelwright.Cloud.Server.Core;

/// <summary>A refusal with one of the error table's codes; the transport turns it into an <see cref="ErrorResponse"/>.</summary>
internal sealed class CloudException : Exception
{
    public CloudException(CloudErrorCode code, string message, IReadOnlyDictionary<string, IReadOnlyList<string>>? details = null, int? retryAfterSeconds = null)
        : base(message)
    {
        Code = code;
        Details = details;
        RetryAfterSeconds = retryAfterSeconds;
    }

    public CloudErrorCode Code { get; }

    public IReadOnlyDictionary<string, IReadOnlyList<string>>? Details { get; }

    public int? RetryAfterSeconds { get; }

    public static CloudException InvalidField(string field, string problem) =>
        new(CloudErrorCode.InvalidParams, problem, new Dictionary<string, IReadOnlyList<string>> { [field] = [problem] });

    public ErrorResponse ToResponse()
    {
        var info = CloudErrorTable.Get(Code);
        return new ErrorResponse((int)Code, info.Name, info.HttpStatus, Message, Details, RetryAfterSeconds);
    }
}
