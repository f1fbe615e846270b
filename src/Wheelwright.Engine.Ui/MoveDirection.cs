namespace Wheelwright.Engine.Ui;

/// <summary>An arrow key as keyboard navigation sees it.</summary>
public enum MoveDirection { Left, Right, Up, Down }
