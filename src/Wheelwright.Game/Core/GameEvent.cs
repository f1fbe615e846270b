using Wheelwright.Engine;

namespace Wheelwright.Game.Core;

/// <summary>
/// An event authored as a data asset and shared by reference between the components given the same asset
/// (the gun button and the guns, for instance). It knows whether anyone listens and reports flips of that.
/// </summary>
public sealed class GameEvent : IGameEventTrigger, IGameEventReceiver, IDataAsset
{
    /// <summary>Raised whenever <see cref="HasSubscribers"/> flips; optional.</summary>
    public GameEvent? hasSubscribersChanged;

    private Action OnEvent = delegate { };
    private bool _hasSubscribers;

    /// <summary>Resets the subscriber list, as happens each time the asset is loaded.</summary>
    public void OnEnable()
    {
        _hasSubscribers = false;
        OnEvent = delegate { };
    }

    void IDataAsset.OnLoaded() => OnEnable();

    public void Invoke() => OnEvent();

    public void Subscribe(Action action)
    {
        OnEvent += action;
        if (_hasSubscribers) return;
        _hasSubscribers = true;
        hasSubscribersChanged?.Invoke();
    }

    public void Unsubscribe(Action action)
    {
        OnEvent = (Action?)Delegate.Remove(OnEvent, action) ?? delegate { };
        bool now = OnEvent.GetInvocationList().Length > 1;
        if (now == _hasSubscribers) return;
        _hasSubscribers = now;
        hasSubscribersChanged?.Invoke();
    }

    public bool HasSubscribers() => _hasSubscribers;
}
