using System.Text;

namespace Wheelwright.Cloud;

/// <summary>
/// A failed backend call as the game sees it: the server's error plus the endpoint that was called.
/// A server that cannot be reached gives <see cref="CloudErrorCode.ConnectionError"/> with HTTP status 0.
/// </summary>
public sealed class CloudError
{
    public CloudError(string endpoint, ErrorResponse response)
    {
        Endpoint = endpoint;
        Code = response.Code;
        Error = response.Error;
        HttpStatus = response.Status;
        Message = response.Message;
        Details = response.Details ?? new Dictionary<string, IReadOnlyList<string>>();
        RetryAfterSeconds = response.RetryAfterSeconds;
    }

    public int Code { get; }

    public string Error { get; }

    public int HttpStatus { get; }

    public string Endpoint { get; }

    public string Message { get; }

    public IReadOnlyDictionary<string, IReadOnlyList<string>> Details { get; }

    public int? RetryAfterSeconds { get; }

    /// <summary>The whole error as text, for the error log: endpoint, code, status, message, then each detail.</summary>
    public string FullReport
    {
        get
        {
            var text = new StringBuilder();
            text.Append(Endpoint).Append(": ").Append(Error).Append(" (").Append(Code).Append(", HTTP ").Append(HttpStatus).Append("): ").Append(Message);
            foreach (var (name, problems) in Details)
            {
                foreach (var problem in problems)
                {
                    text.Append('\n').Append(name).Append(": ").Append(problem);
                }
            }

            if (RetryAfterSeconds is { } seconds)
            {
                text.Append("\nRetry after ").Append(seconds).Append(" s");
            }

            return text.ToString();
        }
    }

    public override string ToString() => FullReport;

    internal static CloudError Connection(string endpoint, string message) =>
        new(endpoint, new ErrorResponse((int)CloudErrorCode.ConnectionError, nameof(CloudErrorCode.ConnectionError), 0, message));
}
