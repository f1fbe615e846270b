using Npgsql;
using Wheelwright;

// Runs the cloud load generator side by side on SQLite and, when WHEELWRIGHT_TEST_POSTGRES is set, on a fresh
// PostgreSQL database; any arguments go to the load generator unchanged instead.
//   dotnet run -c Release --project bench/Wheelwright.Benchmarks.Cloud [-- --clients 64 --seconds 10]
// The load runs start their servers as "THIS-PROGRAM server ...", each in a process of its own; with --url or --db
// the words are those of "wheelwright bench cloud". Either way the command line of the game's executable reads them,
// in this program's process (server garbage collection, as a server machine would run).
if (args is ["server", ..] || args.Any(a => a is "--url" or "--db"))
{
    return CommandLine.Run(args is ["server", ..] ? args : ["bench", "cloud", .. args], Console.In, Console.Out, Console.Error);
}

var folder = Path.Combine(Path.GetTempPath(), "wheelwright-bench-" + Guid.NewGuid().ToString("N"));
var list = new List<string>(args) { "--db", "sqlite:" + Path.Combine(folder, "cloud.db") };
string? postgresDatabase = null;
var admin = Environment.GetEnvironmentVariable("WHEELWRIGHT_TEST_POSTGRES");
if (!string.IsNullOrEmpty(admin))
{
    postgresDatabase = "wwbench_" + Guid.NewGuid().ToString("N");
    await using (var connection = new NpgsqlConnection(admin))
    {
        await connection.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE {postgresDatabase}", connection);
        await create.ExecuteNonQueryAsync();
    }

    list.AddRange(["--db", "postgres:" + new NpgsqlConnectionStringBuilder(admin) { Database = postgresDatabase, MaxPoolSize = 200 }]);
}

try
{
    return CommandLine.Run(["bench", "cloud", .. list], Console.In, Console.Out, Console.Error);
}
finally
{
    Directory.Delete(folder, recursive: true);
    if (postgresDatabase is not null)
    {
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {postgresDatabase} WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}
