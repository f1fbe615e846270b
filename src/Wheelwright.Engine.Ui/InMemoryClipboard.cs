namespace Wheelwright.Engine.Ui;

/// <summary>A clipboard private to the process: the default until a back end installs the system one.</summary>
public sealed class InMemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? throw new ArgumentNullException(nameof(text));
}
