namespace Wheelwright.Cloud;

/// <summary>An operation that takes a <typeparamref name="TRequest"/> and answers a <typeparamref name="TResult"/>.</summary>
public sealed class CloudOperation<TRequest, TResult>(string path, CloudAccess access, string summary, string example)
    : CloudOperation(path, access, summary, example)
    where TRequest : class
    where TResult : class
{
    public override Type RequestType => typeof(TRequest);

    public override Type ResultType => typeof(TResult);
}
