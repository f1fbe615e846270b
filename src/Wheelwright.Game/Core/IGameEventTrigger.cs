namespace Wheelwright.Game.Core;

public interface IGameEventTrigger
{
    void Invoke();
}

public interface IGameEventReceiver
{
    void Subscribe(Action action);
    void Unsubscribe(Action action);
}
