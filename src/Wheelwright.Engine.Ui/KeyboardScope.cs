namespace Wheelwright.Engine.Ui;

/// <summary>
/// Marks a floating panel whose controls the keyboard works in while it is shown, as in a dialog, without blocking
/// the pointer elsewhere: Tab cycles through its controls, and Enter, Space and the arrows work the one focused
/// from the keyboard. Other keys pass on to the game.
/// </summary>
public sealed class KeyboardScope : Component
{
}
