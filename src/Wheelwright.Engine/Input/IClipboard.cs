namespace Wheelwright.Engine;

/// <summary>The system clipboard as text; the window back end supplies the real one, tests an in-memory one.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
