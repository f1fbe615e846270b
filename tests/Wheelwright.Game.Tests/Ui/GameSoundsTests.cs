using Wheelwright.Engine;
using Wheelwright.Game.Audio;
using Xunit;

namespace Wheelwright.Game.Tests.Ui;

public class GameSoundsTests
{
    public static TheoryData<string> Clips => new() { "Click", "Confirm", "Coins", "Music" };

    private static AudioClip Clip(string name) => name switch
    {
        "Click" => GameSounds.Click,
        "Confirm" => GameSounds.Confirm,
        "Coins" => GameSounds.Coins,
        _ => GameSounds.Music,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_sound_is_audible_and_never_clips(string name)
    {
        var clip = Clip(name);
        Assert.All(clip.Samples, s => Assert.True(float.IsFinite(s) && MathF.Abs(s) <= 1f));
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.3f, 0.95f);
        Assert.Same(clip, Clip(name));
    }

    [Fact]
    public void The_tune_lasts_a_while_and_its_end_joins_its_start_without_a_click()
    {
        var music = GameSounds.Music;
        Assert.True(music.LengthSeconds > 20f);
        var s = music.Samples;
        // The jump across the seam is no bigger than the largest step inside the tune.
        float seam = MathF.Abs(s[0] - s[^1]);
        float largestStep = 0f;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(seam <= largestStep, $"Seam step {seam} is larger than any step inside ({largestStep}).");
        Assert.True(s.Take(s.Length / 8).Max(MathF.Abs) > 0.1f, "The tune is silent at its start.");
    }
}
