using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Building;

/// <summary>One line at the top of the build screen that says what the player can do next.</summary>
public sealed class BuildHints : Component
{
    public const string EmptyCarHint = "Drag a part from the drawer onto the platform";
    public const string FirstPartRedHint = "Move the part fully onto the platform";
    public const string PartRedHint = "Hold the part against a free face of your car · R, T, Y turn it";
    public const string OverlapHint = "It would overlap something here · try another face, or a longer chassis";
    public const string WheelOverlapHint = "The wheel would overlap here · wheels need a free block between them: a Beam 3 chassis takes four, monster wheels need a longer one";
    public const string OffPlatformHint = "It would stick out over the platform edge · build towards the middle";
    public const string TwinUnjoinedHint = "Its mirrored twin would have nothing to join on the other side · build the middle first, or turn Mirror off";
    public const string TwinStockHint = "Mirroring needs two of this part · turn Mirror off to place one";
    public const string PlaceHint = "Release, then press Place (Enter) · R, T, Y turn it";
    public const string ConnectHint = "Release, then press Connect (Enter) · R, T, Y turn it";
    public const string PlaceReadyHint = "Now press Place (Enter) · drag it to move it · R, T, Y turn it";
    public const string ConnectReadyHint = "Now press Connect (Enter) · drag it to move it · R, T, Y turn it";
    public const string SelectedHint = "Delete removes the part · Esc deselects · drag empty space to look around";
    public const string IdleHint = "Drag the next part onto your car · drag empty space to look around · the wheel zooms";

    public CarBuilder? carBuilder;
    public Label? label;

    protected override void OnUpdate()
    {
        if (label is null || carBuilder is null) return;
        label.Text = carBuilder.isBuilding ? HintFor(carBuilder) : "";
    }

    public static string HintFor(CarBuilder builder)
    {
        if (builder.DraggedObject is not null)
        {
            bool firstPart = builder.car is { } car && car.GetPartsCount() == 0;
            if (builder.CanConnect()) return builder.IsDragging ? ConnectHint : ConnectReadyHint;
            if (builder.CanPut()) return builder.IsDragging ? PlaceHint : PlaceReadyHint;
            if (builder.Twin == TwinState.TooFewInStock) return TwinStockHint;
            if (builder.Twin == TwinState.Unjoined && builder.DraggableIsInBuildPlatform && !builder.DraggableIntersectsWithAny) return TwinUnjoinedHint;
            if (firstPart) return FirstPartRedHint;
            // Joined but red: say why, so a wheel held in the right place is not moved about in search of green.
            if (builder.AttachingSnapPoint is not null && builder.DraggableSnapPoint is not null)
                return !builder.DraggableIntersectsWithAny && builder.Twin != TwinState.Overlaps ? OffPlatformHint : IsWheel(builder.DraggedObject.SceneObject) ? WheelOverlapHint : OverlapHint;
            return PartRedHint;
        }
        if (builder.IsCarBodyPartSelected) return SelectedHint;
        return builder.car is { } c && c.GetPartsCount() > 0 ? IdleHint : EmptyCarHint;
    }

    // The usual first refusal: wheels on neighbouring faces of a short chassis run into each other.
    private static bool IsWheel(SceneObject part) => part.GetComponentInHierarchy<Car.WheelMotorProperties>() is not null;
}
