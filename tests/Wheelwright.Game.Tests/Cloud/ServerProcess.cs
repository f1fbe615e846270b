using System.Diagnostics;
using Npgsql;

namespace Wheelwright.Game.Tests.Cloud;

/// <summary>
/// `wheelwright server` run as a process of its own on a fresh PostgreSQL database, seeded as the embedded
/// backend is; stopped and its database dropped when disposed. Needs WHEELWRIGHT_TEST_POSTGRES and the built
/// executable (the solution's build makes it).
/// </summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly string _adminConnection;
    private readonly string _database;

    private ServerProcess(Process process, Uri url, string adminConnection, string database)
    {
        _process = process;
        Url = url;
        _adminConnection = adminConnection;
        _database = database;
    }

    public static string? PostgresConnectionString =>
        Environment.GetEnvironmentVariable("WHEELWRIGHT_TEST_POSTGRES") is { Length: > 0 } value ? value : null;

    public Uri Url { get; }

    public static ServerProcess StartOnPostgres(string seedFile)
    {
        var admin = PostgresConnectionString ?? throw new InvalidOperationException("WHEELWRIGHT_TEST_POSTGRES is not set.");
        var database = "wwgame_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {database}", connection);
            create.ExecuteNonQuery();
        }
        var connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString();
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Executable(), "server", "--db", "postgres:" + connectionString, "--urls", "http://127.0.0.1:0", "--seed", seedFile, "--log-level", "Warning" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // "Wheelwright cloud server on http://127.0.0.1:PORT/ (…)"
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var line = process.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"The server ended with {Ended(process)}.");
            var word = line.Split(' ').FirstOrDefault(w => w.StartsWith("http://", StringComparison.Ordinal));
            if (word is not null)
            {
                process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
                return new ServerProcess(process, new Uri(word), admin, database);
            }
        }
        process.Kill(entireProcessTree: true);
        throw new TimeoutException("The server never said where it listens.");
    }

    private static string Ended(Process process)
    {
        process.WaitForExit(5000);
        return process.HasExited ? "exit code " + process.ExitCode : "no output";
    }

    // The executable of the same build as these tests: bin/<Configuration>/net10.0 under src/Wheelwright.
    private static string Executable()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name, configuration = here.Parent!.Name;
        var root = Path.GetFullPath(Path.Combine(Car.GameContent.AssetsRoot, ".."));
        var dll = Path.Combine(root, "src", "Wheelwright", "bin", configuration, framework, "wheelwright.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException("Build the solution first: the server test runs the built executable.", dll);
    }

    public void Dispose()
    {
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        _process.WaitForExit(10000);
        _process.Dispose();
        using var connection = new NpgsqlConnection(_adminConnection);
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", connection);
        drop.ExecuteNonQuery();
    }
}
