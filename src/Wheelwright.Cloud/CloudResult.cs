using System.Diagnostics.CodeAnalysis;

namespace Wheelwright.Cloud;

/// <summary>Either the result of an operation or its error; backend calls never throw to their callers.</summary>
public readonly struct CloudResult<T>
    where T : class
{
    private CloudResult(T? value, CloudError? error)
    {
        Value = value;
        Error = error;
    }

    public T? Value { get; }

    public CloudError? Error { get; }

    [MemberNotNullWhen(true, nameof(Value))]
    [MemberNotNullWhen(false, nameof(Error))]
    public bool IsSuccess => Error is null;

    public static CloudResult<T> Success(T value) => new(value, null);

    public static CloudResult<T> Failure(CloudError error) => new(null, error);
}
