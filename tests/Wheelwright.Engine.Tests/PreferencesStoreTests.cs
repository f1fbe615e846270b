using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ww-prefs").FullName;
    private string File1 => Path.Combine(_dir, "preferences.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Values_round_trip_by_kind()
    {
        var store = new PreferencesStore(File1);
        store.SetInt("level.Quest1.unlocked", 1);
        store.SetFloat("audio/MusicVolume", -10.5f);
        store.SetString("currentLevel", "TheCity");
        store.SetString("empty", "");
        store.Save();

        var again = new PreferencesStore(File1);
        Assert.Equal(1, again.GetInt("level.Quest1.unlocked"));
        Assert.Equal(-10.5f, again.GetFloat("audio/MusicVolume"));
        Assert.Equal("TheCity", again.GetString("currentLevel"));
        Assert.True(again.HasKey("empty"));
        Assert.Equal(7, again.GetInt("currentLevel", 7)); // a string key read as int gives the default
        again.DeleteKey("currentLevel");
        Assert.False(again.HasKey("currentLevel"));
    }

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_readable()
    {
        var store = new PreferencesStore(File1);
        store.SetInt("coins", 5);
        store.Save();
        // What a crash leaves behind: a half-written temporary file next to the intact store.
        File.WriteAllText(File1 + ".tmp", "{\"version\":1,\"int\":{\"coins\":9");

        var reopened = new PreferencesStore(File1);
        Assert.Equal(5, reopened.GetInt("coins"));
        reopened.SetInt("coins", 6);
        reopened.Save();
        Assert.Equal(6, new PreferencesStore(File1).GetInt("coins"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"a\":\"text\"}}")]
    [InlineData("{\"string\":[1]}")]
    public void A_corrupt_file_is_set_aside_not_lost(string content)
    {
        File.WriteAllText(File1, content);
        var log = new Logger(console: false);
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        var store = new PreferencesStore(File1, log);

        Assert.Empty(store.Keys);
        var aside = Assert.Single(Directory.GetFiles(_dir, "preferences.json.corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(sink.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(aside));
    }
}
