namespace Wheelwright.Game.Settings;

/// <summary>The game's three quality levels, numbered as the engine's presets.</summary>
public enum QualityLevel
{
    Low = 6,
    Medium = 7,
    High = 8,
}
