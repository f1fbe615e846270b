using System.Globalization;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Driving;

/// <summary>
/// A number on screen that refreshes its text only when the value has moved by more than <see cref="minChange"/>
/// or <see cref="deltaTime"/> seconds have passed, so it stays readable while the value jitters.
/// </summary>
public sealed class UIDigitalValue : Component
{
    public float value;
    public float minChange = 0.2f;
    public int precisionDigits;
    public float deltaTime = 0.5f;
    public Label? uiText;
    public float lastValue;
    public float lastUpdateTime;

    protected override void OnCreated() => uiText ??= GetComponent<Label>();

    protected override void OnUpdate()
    {
        if (MathF.Abs(lastValue - value) > minChange || Time.Time - lastUpdateTime > deltaTime)
        {
            lastValue = value;
            UpdateUI(value);
        }
    }

    public void UpdateUI(float v)
    {
        if (uiText is not null) uiText.Text = Format(v, precisionDigits);
        lastUpdateTime = Time.Time;
    }

    /// <summary>Rounded to <paramref name="digits"/> decimals, halves to even, with a decimal point and no grouping.</summary>
    public static string Format(float v, int digits) =>
        Math.Round((double)v, Math.Clamp(digits, 0, 15), MidpointRounding.ToEven).ToString("F" + Math.Clamp(digits, 0, 15), CultureInfo.InvariantCulture);
}
