namespace Wheelwright.Game.Runs;

/// <summary>Buttons pressed just before a physics step: the boost toggle and the fire button.</summary>
[Flags]
public enum InputPresses
{
    None = 0,
    Boost = 1,
    Fire = 2,
}
