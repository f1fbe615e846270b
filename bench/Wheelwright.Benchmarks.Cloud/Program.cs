using Npgsql;
using Wheelwright.Cloud.Server;
using Wheelwright.Cloud.Server.Bench;

// Runs the cloud load generator side by side on SQLite and, when WHEELWRIGHT_TEST_POSTGRES is set, on a fresh
// PostgreSQL database; any arguments go to the load generator unchanged instead.
//   dotnet run -c Release --project bench/Wheelwright.Benchmarks.Cloud [-- --clients 64 --seconds 10]
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};

// The load runs start their servers as "THIS-PROGRAM server ...", each in a process of its own.
if (args is ["server", ..])
{
    return await CloudServerHost.RunServerCommandAsync(args[1..], Console.Out, Console.Error, stop.Token);
}

IReadOnlyList<string> serverCommand = [.. CloudBench.ThisProgram(), "server"];
if (args.Any(a => a is "--url" or "--db"))
{
    return await CloudBench.RunBenchCommandAsync(args, serverCommand, Console.Out, Console.Error, stop.Token);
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
    return await CloudBench.RunBenchCommandAsync([.. list], serverCommand, Console.Out, Console.Error, stop.Token);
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
