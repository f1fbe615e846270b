namespace Wheelwright.Engine.Ui;

/// <summary>Where text lines sit across a label.</summary>
public enum HorizontalAlign { Left, Center, Right }
