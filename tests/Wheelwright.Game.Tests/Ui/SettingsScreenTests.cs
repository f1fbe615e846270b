using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Settings;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Ui;

public class SettingsScreenTests
{
    private static View OpenSettings(GameTestWorld t)
    {
        var manager = GameUi.Install(t.World);
        t.Step();
        manager.ShowSettings();
        t.StepUntil(() => manager.settingsScreen!.IsShown);
        return manager.settingsScreen!;
    }

    private static Slider VolumeSlider(View screen, string parameter) =>
        screen.GetComponentsInHierarchy<AudioVolumeSlider>().Single(s => s.mixerParameter == parameter).GetComponent<Slider>()!;

    [Fact]
    public void Volume_sliders_start_at_the_saved_decibels_and_move_the_mixer_by_keys_and_pointer()
    {
        using var t = new GameTestWorld();
        PreferencesStore.Shared.SetFloat("audio/MusicVolume", -20f);
        var screen = OpenSettings(t);
        var music = VolumeSlider(screen, "MusicVolume");
        var ui = VolumeSlider(screen, "UIVolume");
        Assert.Equal((-20f, -10f), (music.Value, ui.Value));
        var musicText = music.GetComponent<AudioVolumeSlider>()!.valueText!;
        Assert.Equal("75%", musicText.Text);

        t.Tap(Key.Tab);
        Assert.Same(music, UiSystem.For(t.World).Focused);
        t.Tap(Key.Left);
        Assert.True(t.World.Audio.GetFloat("MusicVolume", out var db) && db == -24f);

        var r = ui.RectTransform.ScreenRect;
        t.Click(new Vector2(r.X + 1, r.Y + r.Height / 2));
        Assert.True(t.World.Audio.GetFloat("UIVolume", out db) && db == AudioMixer.MinDecibels);
        t.Step();
        Assert.Equal("Off", ui.GetComponent<AudioVolumeSlider>()!.valueText!.Text);
    }

    [Fact]
    public void The_level_in_force_is_preselected_and_a_pick_applies_and_stores_it()
    {
        using var t = new GameTestWorld();
        PreferencesStore.Shared.SetString("qualityLevel", "Medium");
        var screen = OpenSettings(t);
        Assert.Equal(QualityPresets.Medium, t.World.RenderSettings.QualityPreset);
        Assert.Equal(new[] { false, true, false }, new[] { "Low", "Medium", "High" }.Select(c => screen.ToggleNamed(c).IsOn));

        t.Click(screen.ToggleNamed("High"));
        Assert.Equal((QualityPresets.High, ShadowQuality.High), (t.World.RenderSettings.QualityPreset, t.World.RenderSettings.Shadows));
        Assert.Equal("High", PreferencesStore.Shared.GetString("qualityLevel"));
        Assert.False(screen.ToggleNamed("Medium").IsOn);
    }

    [Theory]
    [InlineData(null, "Steering wheel")]
    [InlineData("steeringWheel", "Steering wheel")]
    [InlineData("joystick", "Joystick")]
    [InlineData("Joystick", "Steering wheel")]
    [InlineData("keyboard", "Keyboard / gamepad")]
    public void The_stored_layout_shows_as_the_one_option_on(string? stored, string expectedOn)
    {
        using var t = new GameTestWorld();
        if (stored is not null) PreferencesStore.Shared.SetString("steeringType", stored);
        var screen = OpenSettings(t);
        var on = new[] { "Steering wheel", "Joystick", "Keyboard / gamepad" }.Where(c => screen.ToggleNamed(c).IsOn);
        Assert.Equal(new[] { expectedOn }, on);
    }

    [Fact]
    public void Picking_a_layout_with_the_keyboard_stores_it_at_once_and_tells_the_driver_input()
    {
        using var t = new GameTestWorld();
        var screen = OpenSettings(t);
        var heard = new List<SteeringType>();
        void Listen(SteeringType s) => heard.Add(s);
        SteeringPreference.Changed += Listen;
        try
        {
            var focus = UiSystem.For(t.World);
            var keyboard = screen.ToggleNamed("Keyboard / gamepad");
            while (!ReferenceEquals(focus.Focused, keyboard)) t.Tap(Key.Tab);
            t.Tap(Key.Space);
            t.Tap(Key.Tab, shift: true);
            t.Tap(Key.Enter);
        }
        finally { SteeringPreference.Changed -= Listen; }

        Assert.Equal(new[] { SteeringType.Keyboard, SteeringType.Joystick }, heard);
        Assert.Equal("joystick", PreferencesStore.Shared.GetString("steeringType"));
        Assert.Equal(SteeringType.Joystick, SteeringPreference.Read());
        Assert.False(screen.ToggleNamed("Keyboard / gamepad").IsOn);
    }

    [Fact]
    public void Tab_reaches_every_setting_and_the_close_button_and_esc_closes_the_screen()
    {
        using var t = new GameTestWorld();
        var screen = OpenSettings(t);
        var scope = UiSystem.For(t.World).FocusScope();
        Assert.Equal(2, scope.OfType<Slider>().Count());
        Assert.Equal(6, scope.OfType<Toggle>().Count());
        Assert.Contains(screen.ButtonNamed("Close"), scope);
        Assert.Contains(screen.ButtonNamed(SettingsScreen.ChangeNameCaption), scope);
        Assert.Contains(screen.ButtonNamed(SettingsScreen.AccountCaption), scope);
        Assert.Equal(11, scope.Count);

        t.Tap(Key.Escape);
        t.StepUntil(() => screen.State == ViewState.Hidden);
    }
}
