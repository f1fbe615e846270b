namespace Wheelwright.Engine.Raylib.Tests;

internal static class Display
{
    public const string SkipReason = "No display: run the window tests under xvfb-run.";

    /// <summary>Windows and macOS always have one; elsewhere X11 needs DISPLAY.</summary>
    public static bool Available =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
