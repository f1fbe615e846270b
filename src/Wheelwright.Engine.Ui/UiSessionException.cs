namespace Wheelwright.Engine.Ui;

/// <summary>A scripted session's step could not be played (the control it clicks is not on screen at its frame).</summary>
public sealed class UiSessionException(string message) : Exception(message);
