using Wheelwright.Engine;

namespace Wheelwright.Game.Utils;

/// <summary>Layers the game's code depends on; content names them "Draggable", "CarPart" and "ButtonModel".</summary>
[LayerNames]
public static class LayerConstants
{
    /// <summary>The part being dragged in build mode; placement rays ignore it.</summary>
    public const int DRAGGABLE_LAYER = 8;

    /// <summary>Colliders of parts on the car; goal and smash triggers react only to it.</summary>
    public const int CAR_PART_LAYER = 9;

    /// <summary>Display models shown inside UI slots and dialogs.</summary>
    public const int BUTTON_MODEL_LAYER = 10;
}
