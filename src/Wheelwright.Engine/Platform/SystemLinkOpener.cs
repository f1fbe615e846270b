using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Wheelwright.Engine;

/// <summary>
/// Opens web links with the desktop's own opener: xdg-open on Linux and the BSDs, open on macOS, explorer on
/// Windows. The link is checked to be http or https and goes to the opener as one argument, never through a
/// command shell, so nothing in it can be read as a command or an option.
/// </summary>
public sealed class SystemLinkOpener : ILinkOpener
{
    private readonly ILogger _log;

    public SystemLinkOpener(ILogger log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    public bool TryOpen(Uri link, out string? failure, Action<string>? lateFailure = null)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (WebLink.Parse(link.OriginalString) is not { } web)
        {
            failure = "only http and https links are opened";
            return false;
        }
        var start = StartInfo(web, CurrentPlatform());
        try
        {
            var process = Process.Start(start);
            if (process is null)
            {
                failure = $"{start.FileName} did not start";
                return false;
            }
            // The opener returns at once on most desktops; its verdict comes later. Explorer answers 1 even when it
            // opened the link, so its exit code says nothing.
            if (OperatingSystem.IsWindows()) process.Dispose();
            else
            {
                process.EnableRaisingEvents = true;
                process.Exited += (_, _) =>
                {
                    int code = process.ExitCode;
                    process.Dispose();
                    if (code == 0) return;
                    var reason = $"{start.FileName} could not open it (exit code {code})";
                    if (lateFailure is null) _log.Warning($"{reason}: {web.AbsoluteUri}");
                    else lateFailure(reason);
                };
            }
            _log.Info($"Opened {web.AbsoluteUri} with {start.FileName}.");
            failure = null;
            return true;
        }
        catch (Win32Exception ex)
        {
            // The caller says what becomes of the link, and logs why.
            failure = $"{start.FileName} could not be started: {ex.Message}";
            return false;
        }
    }

    /// <summary>How the link is handed over on <paramref name="platform"/>: the opener, and the link as its only argument.</summary>
    public static ProcessStartInfo StartInfo(Uri link, OSPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(link);
        string opener = platform == OSPlatform.Windows ? "explorer.exe" : platform == OSPlatform.OSX ? "open" : "xdg-open";
        var start = new ProcessStartInfo(opener) { UseShellExecute = false, CreateNoWindow = true };
        start.ArgumentList.Add(link.AbsoluteUri);
        return start;
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.OSX : OSPlatform.Linux;
}
