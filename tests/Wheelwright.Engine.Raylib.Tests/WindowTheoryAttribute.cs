namespace Wheelwright.Engine.Raylib.Tests;

/// <summary>A table-driven test that needs a display (Xvfb in CI); skipped where there is none.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}
