using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Settings;

/// <summary>
/// Connects the slider on its object to one mixer volume parameter, in decibels: moving the slider (pointer or
/// arrow keys) sets the parameter, and the slider follows the parameter when something else changes it (the
/// saved volumes arriving on the first frame).
/// </summary>
public sealed class AudioVolumeSlider : Component
{
    /// <summary>The mixer parameter, "MusicVolume" or "UIVolume".</summary>
    public string mixerParameter = AudioSettingStore.MusicVolume;

    /// <summary>The mixer; the world's when not set.</summary>
    public AudioMixer? audioMixer;

    /// <summary>Shows the volume as a percentage of the slider's travel, or "Off" at the bottom.</summary>
    public Label? valueText;

    private Slider? _slider;
    private bool _connected;
    private int _shownPercent = -1;

    private AudioMixer Mixer => audioMixer ??= World.Audio;

    protected override void OnCreated() => _slider = GetComponent<Slider>();

    protected override void OnFirstFrame()
    {
        if (_slider is null) throw new InvalidOperationException($"The volume slider '{SceneObject.Name}' has no slider.");
        SyncFromMixer();
        _slider.ValueChanged += OnSliderMoved;
        _connected = true;
    }

    protected override void OnUpdate() => SyncFromMixer();

    protected override void OnDestroyed()
    {
        if (_connected && _slider is not null) _slider.ValueChanged -= OnSliderMoved;
    }

    private void SyncFromMixer()
    {
        if (_slider is null || !Mixer.GetFloat(mixerParameter, out var db)) return;
        if (_slider.Value != db) _slider.SetValueWithoutNotify(db);
        UpdateValueText();
    }

    private void OnSliderMoved(float db)
    {
        if (!Mixer.SetFloat(mixerParameter, db)) Mixer.Expose(mixerParameter, db);
        UpdateValueText();
    }

    private void UpdateValueText()
    {
        if (valueText is null || _slider is null) return;
        int percent = (int)MathF.Round(_slider.NormalizedValue * 100f);
        // Synced every frame: a new text only when the figure changes, so a steady frame makes no garbage.
        if (percent == _shownPercent) return;
        _shownPercent = percent;
        valueText.Text = percent == 0 ? "Off" : $"{percent}%";
    }
}
