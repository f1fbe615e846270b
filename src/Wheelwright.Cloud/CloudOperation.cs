namespace Wheelwright.Cloud;

/// <summary>
/// One operation of the API as the route table (<see cref="CloudRoutes"/>) names it: a POST to <see cref="Path"/>, who
/// may call it, what it does, and a valid request body. The server maps it, the client calls it and the tests throw
/// bad input at it from this one entry.
/// </summary>
public abstract class CloudOperation(string path, CloudAccess access, string summary, string example)
{
    public string Path { get; } = path;

    public CloudAccess Access { get; } = access;

    /// <summary>What the operation does, for the API description.</summary>
    public string Summary { get; } = summary;

    /// <summary>A request body the operation accepts.</summary>
    public string Example { get; } = example;

    /// <summary>The last part of the path: the operation's name in the API description.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public abstract Type RequestType { get; }

    public abstract Type ResultType { get; }

    /// <summary>The path, so that code sending raw requests can name the operation where it needs a path.</summary>
    public static implicit operator string(CloudOperation operation) => operation.Path;

    public override string ToString() => Path;
}
