namespace Wheelwright.Cloud.Server.Tests.Support;

/// <summary>The databases the tests run against: SQLite always, PostgreSQL when WHEELWRIGHT_TEST_POSTGRES holds a connection string.</summary>
public static class Backends
{
    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable("WHEELWRIGHT_TEST_POSTGRES") is { Length: > 0 } value ? value : null;

    public static TheoryData<string> All
    {
        get
        {
            var data = new TheoryData<string> { "sqlite" };
            if (PostgresConnectionString is not null)
            {
                data.Add("postgres");
            }

            return data;
        }
    }

    /// <summary>Every backend crossed with every case.</summary>
    public static TheoryData<string, T> Cross<T>(IEnumerable<T> cases)
    {
        var data = new TheoryData<string, T>();
        foreach (var backend in All)
        {
            foreach (var item in cases)
            {
                data.Add(backend, item);
            }
        }

        return data;
    }
}
