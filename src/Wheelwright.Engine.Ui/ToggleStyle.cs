namespace Wheelwright.Engine.Ui;

/// <summary>The look of a toggle: a tick box, a sliding switch, or a round option of a group.</summary>
public enum ToggleStyle { Checkbox, Switch, Radio }
