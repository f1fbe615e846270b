using System.Globalization;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Car;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Building;

/// <summary>
/// Shows the car's mass and warnings about its balance in a line under the build buttons, and its centre of mass as
/// a marker over the car. Warns only: a car that may tip can still be driven.
/// </summary>
public sealed class BalanceIndicator : Component
{
    public const string OutsideWheelsWarning = "Centre of mass outside the wheels: the car will tip over";
    public const string TipsInTurnWarning = "Centre of mass high: the car may roll over in a fast turn";

    /// <summary>Seconds between two measurements; the marker follows the camera every frame.</summary>
    public const float MEASURE_INTERVAL = 0.2f;

    public CarBuilder? carBuilder;
    public Label? label;
    public Image? marker;

    private CarBalance? _balance;
    private float _untilMeasure;

    /// <summary>The latest measurement; null while the car has no parts.</summary>
    public CarBalance? Balance => _balance;

    protected override void OnUpdate()
    {
        _untilMeasure -= World.Time.UnscaledDeltaTime;
        if (_untilMeasure <= 0f)
        {
            _untilMeasure = MEASURE_INTERVAL;
            Measure();
        }
        PlaceMarker();
    }

    public void Measure()
    {
        var car = carBuilder?.car;
        _balance = car is not null && carBuilder!.isBuilding && car.GetPartsCount() > 0 ? CarBalance.Measure(car) : null;
        if (label is null) return;
        label.SceneObject.SetActive(_balance is not null);
        if (_balance is not { } b) return;
        string text = "Mass " + b.Mass.ToString("0.#", CultureInfo.InvariantCulture) + " kg";
        if (b.OutsideWheels) text += " · " + OutsideWheelsWarning;
        else if (b.TipsInTurn) text += " · " + TipsInTurnWarning;
        label.Text = text;
        label.Color = b.OutsideWheels || b.TipsInTurn ? UiTheme.Default.Accent : UiTheme.Default.Text;
    }

    private void PlaceMarker()
    {
        if (marker is null) return;
        var canvas = marker.SceneObject.GetComponentInParent<Canvas>();
        Vector2? at = _balance is { } b && canvas is not null ? UiUtils.worldToUISpace(canvas, b.CentreOfMass) : null;
        marker.SceneObject.SetActive(at is not null);
        if (at is not { } point) return;
        var rt = marker.SceneObject.GetComponent<RectTransform>()!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = point;
    }
}
