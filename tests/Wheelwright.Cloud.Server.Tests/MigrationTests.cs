using System.Globalization;
using Wheelwright.Cloud.Server.Storage;

namespace Wheelwright.Cloud.Server.Tests;

public sealed class MigrationTests
{
    [Fact]
    public void Both_databases_have_the_same_migration_versions_each_once()
    {
        var sqlite = Versions("Sqlite");
        var postgres = Versions("Postgres");

        Assert.NotEmpty(sqlite);
        Assert.Equal(sqlite.Distinct().Count(), sqlite.Count);
        Assert.Equal(postgres.Distinct().Count(), postgres.Count);
        Assert.True(
            sqlite.Order().SequenceEqual(postgres.Order()),
            $"only on SQLite: {string.Join(", ", sqlite.Except(postgres))}; only on PostgreSQL: {string.Join(", ", postgres.Except(sqlite))}");
    }

    private static List<int> Versions(string folder)
    {
        var prefix = "migrations/" + folder + "/";
        return typeof(SqlCloudStore).Assembly.GetManifestResourceNames()
            .Select(name => name.Replace('\\', '/'))
            .Where(name => name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(name => int.Parse(name[prefix.Length..].Split('_')[0], CultureInfo.InvariantCulture))
            .ToList();
    }
}
