namespace Wheelwright.Engine.Ui;

/// <summary>The look of a button: the accent for the main action, a quiet fill for the rest.</summary>
public enum ButtonStyle { Primary, Secondary, Danger, Ghost }
