using Wheelwright.Game.Core;

namespace Wheelwright.Game.Levels;

/// <summary>
/// Calls back whenever a drive is asked for (the countdown begins). Level machinery and loose props go back to their
/// start then, so every run of a level starts from the same world however long the player built before it.
/// </summary>
public sealed class RunStartHook : IDisposable
{
    private readonly GameManager _manager;
    private readonly Action _onStart;

    private RunStartHook(GameManager manager, Action onStart)
    {
        _manager = manager;
        _onStart = onStart;
        manager.StateChanged += OnStateChanged;
    }

    /// <summary>Listens to the level's game flow; null in a scene without one.</summary>
    public static RunStartHook? Attach(Action onStart) =>
        GameManager.Instance() is { } manager ? new RunStartHook(manager, onStart) : null;

    private void OnStateChanged(GameState state)
    {
        if (state == GameState.STARTING) _onStart();
    }

    public void Dispose() => _manager.StateChanged -= OnStateChanged;
}
