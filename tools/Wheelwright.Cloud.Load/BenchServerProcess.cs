using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Wheelwright.Cloud.Load;

/// <summary>
/// A server for a load run in a process of its own, started by the command that runs "server" (<c>wheelwright
/// server</c> or the benchmark program's). The load generator stays out of the measured process: sharing it, the
/// clients' requests and answers ran on the server's thread pool and filled its collector, and an operation of
/// several steps inside the server paid for it more than the trivial baseline did.
/// </summary>
internal sealed partial class BenchServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(15);

    private readonly Process _process;
    private readonly Task _drainErrors;

    private BenchServerProcess(Process process, Uri baseUrl, Task drainErrors)
    {
        _process = process;
        BaseUrl = baseUrl;
        _drainErrors = drainErrors;
    }

    public Uri BaseUrl { get; }

    /// <summary>The words that run this program: the app host alone, or "dotnet" and the entry assembly.</summary>
    public static IReadOnlyList<string> ThisProgram()
    {
        var host = Environment.ProcessPath ?? throw new InvalidOperationException("the path of this program is unknown");
        var entry = Assembly.GetEntryAssembly()?.Location;
        return Path.GetFileNameWithoutExtension(host) == "dotnet" && !string.IsNullOrEmpty(entry) ? [host, entry] : [host];
    }

    /// <param name="serverCommand">The words that start a server; the settings follow them.</param>
    /// <param name="adminKey">Goes to the child through its environment, not its command line, which any local user can read.</param>
    public static async Task<BenchServerProcess> StartAsync(IReadOnlyList<string> serverCommand, string database, string seedFile, string adminKey, CancellationToken ct)
    {
        var start = new ProcessStartInfo(serverCommand[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var word in serverCommand.Skip(1))
        {
            start.ArgumentList.Add(word);
        }

        // Rate limits, the daily coin cap, run verification and the request log are off: the run measures the operations.
        foreach (var word in new[]
                 {
                     "--db", database, "--seed", seedFile, "--urls", "http://127.0.0.1:0", "--address-requests-per-minute", "0",
                     "--player-requests-per-minute", "0", "--daily-coin-credit-limit", "0", "--verify-runs", "false", "--request-log", "false", "--log-level", "Warning",
                 })
        {
            start.ArgumentList.Add(word);
        }

        start.Environment["WHEELWRIGHT_ADMIN_KEY"] = adminKey;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the server process did not start");
        var errors = new System.Text.StringBuilder();
        var drainErrors = Task.Run(async () =>
        {
            while (await process.StandardError.ReadLineAsync(CancellationToken.None) is { } line)
            {
                lock (errors)
                {
                    errors.AppendLine(line);
                }
            }
        }, CancellationToken.None);

        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(StartTimeout);
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
            {
                if (ListeningLine().Match(line) is { Success: true } match)
                {
                    // Keep reading so that a full pipe never stalls the server.
                    _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
                    return new BenchServerProcess(process, new Uri(match.Groups[1].Value), drainErrors);
                }
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
        }
        catch
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw;
        }

        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync(CancellationToken.None);
        await drainErrors;
        process.Dispose();
        string said;
        lock (errors)
        {
            said = errors.ToString().Trim();
        }

        throw new InvalidOperationException("the server did not start" + (said.Length > 0 ? ": " + said.Split('\n')[0] : ""));
    }

    /// <summary>Asks the server to stop as Ctrl+C would, and ends it if it has not within <see cref="StopTimeout"/>.</summary>
    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            if (!OperatingSystem.IsWindows())
            {
                _ = SendSignal(_process.Id, SigTerm);
            }
            else
            {
                _process.Kill(entireProcessTree: true);
            }

            using var timeout = new CancellationTokenSource(StopTimeout);
            try
            {
                await _process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                _process.Kill(entireProcessTree: true);
                await _process.WaitForExitAsync(CancellationToken.None);
            }
        }

        await _drainErrors;
        _process.Dispose();
    }

    private const int SigTerm = 15;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [GeneratedRegex(@"^Wheelwright cloud server on (\S+) ")]
    private static partial Regex ListeningLine();
}
