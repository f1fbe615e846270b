using System.Diagnostics;

namespace Wheelwright.Tests;

/// <summary>Runs the built executable as a process of its own, for what must not share this one's state.</summary>
internal static class GameProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    public static string Program => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "wheelwright.exe" : "wheelwright");

    public static (int Code, string Out, string Error) Run(string? stdin, params string[] args)
    {
        var start = new ProcessStartInfo(Program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the game did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (stdin is not null) process.StandardInput.Write(stdin);
        process.StandardInput.Close();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"wheelwright {string.Join(' ', args)} ran longer than {Timeout}");
        }
        return (process.ExitCode, output.Result, error.Result);
    }
}
