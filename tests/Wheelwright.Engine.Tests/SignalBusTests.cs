using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

public class SignalBusTests
{
    [Fact]
    public void Categories_and_names_are_case_sensitive_and_carry_message_and_value()
    {
        var bus = new SignalBus();
        var got = new List<Signal>();
        Action<Signal> receiver = got.Add;
        bus.Connect("game", "LevelUnlocked", receiver);

        bus.Send("Game", "LevelUnlocked", "Quest2");
        bus.Send("game", "levelunlocked", "Quest2");
        bus.Send("game", "LevelUnlocked", "Quest2", 42);
        bus.Send("nobody", "listens");

        var s = Assert.Single(got);
        Assert.Equal("Quest2", s.Message);
        Assert.Equal(42, s.ValueAs<int>());

        bus.Disconnect("game", "LevelUnlocked", receiver);
        bus.Send("game", "LevelUnlocked");
        Assert.Single(got);
    }
}
