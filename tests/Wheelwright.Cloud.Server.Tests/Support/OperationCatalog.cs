namespace Wheelwright.Cloud.Server.Tests.Support;

/// <summary>Every operation of the route table with a valid body, for the tests that throw bad input at all of them.</summary>
public static class OperationCatalog
{
    public enum Caller
    {
        Anyone,
        Player,
        Admin,
    }

    public static readonly (string Path, Caller Caller, string ValidBody)[] All =
        CloudRoutes.Operations.Select(o => (o.Path, CallerOf(o.Access), o.Example)).ToArray();

    private static Caller CallerOf(CloudAccess access) => access switch
    {
        CloudAccess.Anonymous => Caller.Anyone,
        CloudAccess.Player => Caller.Player,
        _ => Caller.Admin,
    };
}
