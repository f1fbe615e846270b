namespace Wheelwright.Game.Cloud;

/// <summary>Asks the player for a display name; <c>onName</c> runs once the name has been stored.</summary>
public interface INameInput
{
    void ShowNameInput(Action<string> onName);
}
