using System.Collections;
using System.Globalization;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>
/// A whole number on a label that counts to each new value in at most <see cref="countFps"/> × <see cref="duration"/>
/// steps, the first at once. <see cref="value"/> always reads the target; the label shows the count. Counting
/// runs on real time, so a paused game still counts its coins.
/// </summary>
public sealed class NumberText : Component
{
    public int countFps = 30;
    public float duration = 1f;
    public string numberFormat = "N0";

    private int _value;
    private int _shown;
    private Label? _text;
    private Routine? _countingRoutine;

    /// <summary>The target number; setting it counts the label there.</summary>
    public int value
    {
        get => _value;
        set
        {
            UpdateText(value);
            _value = value;
        }
    }

    /// <summary>The number the label shows now.</summary>
    public int ShownValue => _shown;

    protected override void OnCreated()
    {
        _text = GetComponent<Label>();
        SetInstantValue(_value);
    }

    /// <summary>Shows a number at once, with no count.</summary>
    public void SetInstantValue(int newValue)
    {
        StopCounting();
        _value = newValue;
        Show(newValue);
    }

    /// <summary>Counts the label from what it shows now to a number.</summary>
    public void UpdateText(int newValue)
    {
        StopCounting();
        if (!IsActiveAndEnabled || countFps <= 0 || duration <= 0)
        {
            Show(newValue);
            return;
        }
        _countingRoutine = StartRoutine(CountText(newValue));
    }

    private void StopCounting()
    {
        _countingRoutine?.Stop();
        _countingRoutine = null;
    }

    private IEnumerator CountText(int newValue)
    {
        // Starting from the number on screen keeps a count that is interrupted by another change smooth.
        int from = _shown;
        int diff = newValue - from;
        if (diff == 0) yield break;
        float exact = diff / (duration * countFps);
        int step = (int)(diff > 0 ? MathF.Ceiling(exact) : MathF.Floor(exact));
        var wait = Wait.RealSeconds(1f / countFps);
        while (true)
        {
            from = diff > 0 ? Math.Min(from + step, newValue) : Math.Max(from + step, newValue);
            Show(from);
            if (from == newValue) break;
            yield return wait;
        }
        _countingRoutine = null;
    }

    private void Show(int number)
    {
        _shown = number;
        if (_text.Exists()) _text.Text = number.ToString(numberFormat, CultureInfo.CurrentCulture);
    }
}
