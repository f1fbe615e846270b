using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Building;

/// <summary>One line at the top of the build screen that says what the player can do next.</summary>
public sealed class BuildHints : Component
{
    public const string EmptyCarHint = "Drag a part from the drawer onto the platform";
    public const string FirstPartRedHint = "Move the part fully onto the platform";
    public const string PartRedHint = "Hold the part against a free face of your car · R, T, Y turn it";
    public const string PlaceHint = "Release, then press Place (Enter) · R, T, Y turn it";
    public const string ConnectHint = "Release, then press Connect (Enter) · R, T, Y turn it";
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
            if (builder.CanConnect()) return ConnectHint;
            if (builder.CanPut()) return PlaceHint;
            return firstPart ? FirstPartRedHint : PartRedHint;
        }
        if (builder.IsCarBodyPartSelected) return SelectedHint;
        return builder.car is { } c && c.GetPartsCount() > 0 ? IdleHint : EmptyCarHint;
    }
}
