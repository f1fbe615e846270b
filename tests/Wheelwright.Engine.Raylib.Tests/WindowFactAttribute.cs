namespace Wheelwright.Engine.Raylib.Tests;

/// <summary>A test that needs a display (Xvfb in CI); skipped where there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}
