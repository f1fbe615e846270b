using Wheelwright.Engine;
using Xunit;

namespace Wheelwright.Engine.Tests;

public class SignalBusTests
{
    private readonly SignalBus _bus = new();
    private readonly List<Signal> _got = new();

    public SignalBusTests() => _bus.Connect("game", "LevelUnlocked", _got.Add);

    [Theory]
    [InlineData("Game", "LevelUnlocked")]
    [InlineData("game", "levelunlocked")]
    [InlineData("GAME", "LEVELUNLOCKED")]
    [InlineData("nobody", "listens")]
    public void A_signal_reaches_only_the_stream_of_its_exact_category_and_name(string category, string name)
    {
        _bus.Send(category, name, "Quest2");
        Assert.Empty(_got);
    }

    [Fact]
    public void A_signal_carries_its_stream_message_and_value()
    {
        _bus.Send("game", "LevelUnlocked", "Quest2", 42);
        var s = Assert.Single(_got);
        Assert.Equal(("game", "LevelUnlocked"), (s.Category, s.Name));
        Assert.Equal("Quest2", s.Message);
        Assert.Equal(42, s.ValueAs<int>());
    }

    [Fact]
    public void A_disconnected_receiver_hears_nothing_more()
    {
        _bus.Send("game", "LevelUnlocked");
        _bus.Disconnect("game", "LevelUnlocked", _got.Add);
        _bus.Send("game", "LevelUnlocked");
        Assert.Single(_got);
        Assert.Equal(0, _bus.ReceiverCount("game", "LevelUnlocked"));
    }
}
