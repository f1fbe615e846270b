namespace Wheelwright.Engine.Ui;

/// <summary>Where a view is in its show/hide cycle.</summary>
public enum ViewState { Hidden, Showing, Shown, Hiding }
