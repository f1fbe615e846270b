namespace Wheelwright.Engine.Ui;

/// <summary>Where a block of text sits down a label.</summary>
public enum VerticalAlign { Top, Middle, Bottom }
