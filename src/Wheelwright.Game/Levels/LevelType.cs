namespace Wheelwright.Game.Levels;

public enum LevelType
{
    Sandbox = 0,
    Quest = 1,
    Adventure = 2,
}
