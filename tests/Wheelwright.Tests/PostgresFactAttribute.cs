namespace Wheelwright.Tests;

/// <summary>A test that needs PostgreSQL (WHEELWRIGHT_TEST_POSTGRES, which .ci/run sets); skipped where there is none.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public const string Variable = "WHEELWRIGHT_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public PostgresFactAttribute()
    {
        if (ConnectionString is null) Skip = Variable + " is not set";
    }
}
