namespace Wheelwright.Engine.Raylib;

/// <summary>The window's clipboard through GLFW; needs the window open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}
