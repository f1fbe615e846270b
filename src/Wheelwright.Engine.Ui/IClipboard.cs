namespace Wheelwright.Engine.Ui;

/// <summary>The system clipboard as text fields use it; the window back end supplies the real one.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
