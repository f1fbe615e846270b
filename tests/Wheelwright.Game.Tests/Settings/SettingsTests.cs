using Wheelwright.Engine;
using Wheelwright.Game.Settings;
using Xunit;

namespace Wheelwright.Game.Tests.Settings;

public class SettingsTests
{
    [Fact]
    public void Volumes_start_at_their_defaults_and_are_written_back_when_the_store_is_disabled()
    {
        using var t = new GameTestWorld();
        var store = t.World.CreateObject("audio").AddComponent<AudioSettingStore>();
        t.Step();
        Assert.True(t.World.Audio.GetFloat("MusicVolume", out var music) && music == -40f);
        Assert.True(t.World.Audio.GetFloat("UIVolume", out var ui) && ui == -10f);
        Assert.False(PreferencesStore.Shared.HasKey("audio/MusicVolume"));

        t.World.Audio.SetFloat("MusicVolume", -12.5f);
        store.SceneObject.Destroy(); // leaving the scene disables it first
        Assert.Equal(-12.5f, PreferencesStore.Shared.GetFloat("audio/MusicVolume"));
        Assert.Equal(-10f, PreferencesStore.Shared.GetFloat("audio/UIVolume"));

        var second = t.World.CreateObject("again").AddComponent<AudioSettingStore>();
        t.Step();
        Assert.True(t.World.Audio.GetFloat("MusicVolume", out music) && music == -12.5f);
        var duplicate = t.World.CreateObject("dup");
        duplicate.AddComponent<AudioSettingStore>();
        Assert.True(duplicate == null);
        Assert.Same(second, AudioSettingStore.Instance);
    }

    [Theory]
    [InlineData(null, 1, QualityLevel.Medium)]
    [InlineData("Medium", 0, QualityLevel.Medium)]
    [InlineData("High", 0, QualityLevel.High)]
    [InlineData("medium", 0, QualityLevel.Low)]
    [InlineData("Ultra", 2, QualityLevel.High)]
    public void Stored_quality_is_used_only_when_it_names_a_level_exactly(string? stored, int deviceTier, QualityLevel expected)
    {
        using var t = new GameTestWorld();
        t.World.RenderSettings.GraphicsTier = deviceTier;
        if (stored is not null) PreferencesStore.Shared.SetString("qualityLevel", stored);
        var manager = new GraphicsQualityManager();
        manager.OnEnable();
        Assert.Equal((int)expected, manager.GetQualityLevel());
        Assert.Equal(expected.ToString(), PreferencesStore.Shared.GetString("qualityLevel"));
    }

    [Fact]
    public void Each_level_changes_shadows_anti_aliasing_and_draw_distance()
    {
        using var t = new GameTestWorld();
        var seen = new List<(ShadowQuality, int, float)>();
        foreach (var level in Enum.GetValues<QualityLevel>())
        {
            GraphicsQualityManager.ChangeQualityLevel(level);
            var rs = t.World.RenderSettings;
            seen.Add((rs.Shadows, rs.AntiAliasing, rs.DrawDistance));
        }
        Assert.Equal(3, seen.Select(s => s.Item1).Distinct().Count());
        Assert.Equal(3, seen.Select(s => s.Item2).Distinct().Count());
        Assert.Equal(3, seen.Select(s => s.Item3).Distinct().Count());
    }
}

public class GraphicsTierTests
{
    [Fact]
    public void A_new_install_on_a_software_rasteriser_starts_on_Low_and_the_next_start_knows_the_tier_before_its_window()
    {
        using var t = new GameTestWorld();
        Assert.False(GraphicsQualityManager.RestoreKnownTier());

        // First start: the window found a software rasteriser.
        GraphicsQualityManager.RememberTier(0);
        new GraphicsQualityManager().OnEnable();
        Assert.Equal((int)QualityLevel.Low, t.World.RenderSettings.QualityPreset);
        Assert.Equal("Low", PreferencesStore.Shared.GetString(GraphicsQualityManager.UserSettingQualityLevel));
        Assert.NotEqual(ShadowQuality.Off, t.World.RenderSettings.Shadows);

        // Next start: the tier is back before any window opens, and the player's pick is kept on it.
        t.World.RenderSettings.GraphicsTier = 2;
        Assert.True(GraphicsQualityManager.RestoreKnownTier());
        Assert.Equal(0, t.World.RenderSettings.GraphicsTier);
        GraphicsQualityManager.ChangeQualityLevel(QualityLevel.High);
        new GraphicsQualityManager().OnEnable();
        Assert.Equal((int)QualityLevel.High, t.World.RenderSettings.QualityPreset);
        Assert.Equal(0, t.World.RenderSettings.AntiAliasing);
    }

    [Fact]
    public void A_new_install_on_a_graphics_card_starts_on_High()
    {
        using var t = new GameTestWorld();
        GraphicsQualityManager.RememberTier(2);
        new GraphicsQualityManager().OnEnable();
        Assert.Equal((int)QualityLevel.High, t.World.RenderSettings.QualityPreset);
        Assert.Equal(2, PreferencesStore.Shared.GetInt(GraphicsQualityManager.UserSettingGraphicsTier));
    }
}
