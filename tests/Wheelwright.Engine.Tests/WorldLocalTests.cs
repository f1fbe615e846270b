using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

public class WorldLocalTests
{
    private static readonly WorldLocal<List<string>> Notes = new(() => new List<string>());
    private static readonly WorldLocal<string> Name = new();

    [Fact]
    public async Task Each_world_has_its_own_value_and_the_current_one_follows_the_work_it_started()
    {
        using var first = new GameWorld(new Logger(console: false));
        Notes.Value!.Add("first");
        Name.Value = "one";
        using var second = new GameWorld(new Logger(console: false));
        Assert.Empty(Notes.Value!);
        Assert.Null(Name.Value);
        Assert.Equal(["first"], Notes.Of(first));
        Assert.Equal("one", Name.Of(first));

        // A task started while a world is current works in that world.
        first.MakeCurrent();
        var seen = await Task.Run(() => Name.Value);
        Assert.Equal("one", seen);
    }

    [Fact]
    public void Without_a_current_world_there_is_no_value_and_none_can_be_set()
    {
        var ended = new GameWorld(new Logger(console: false));
        ended.Dispose();
        Assert.Null(GameWorld.Current);
        Assert.Null(Notes.Value);
        Assert.Throws<InvalidOperationException>(() => Name.Value = "lost");
    }
}
