namespace Wheelwright.Engine.Ui;

/// <summary>Where a layout group puts a child across its main direction when the child is not stretched.</summary>
public enum LayoutAlign { Start, Center, End }
