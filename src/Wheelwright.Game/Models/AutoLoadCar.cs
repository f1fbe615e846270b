using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Models;

/// <summary>
/// Loads the autosaved vehicle once the level's parts are ready, and autosaves whenever the game may stop
/// without driving first: when this component is switched off (the level closing), on pause and on quit.
/// </summary>
public sealed class AutoLoadCar : Component
{
    private bool _connected;

    protected override void OnCreated()
    {
        World.Signals.Connect(SignalNames.GameCategory, SignalNames.LevelInventoryLoaded, OnLevelInventoryLoaded);
        _connected = true;
    }

    protected override void OnDestroyed()
    {
        if (_connected) World.Signals.Disconnect(SignalNames.GameCategory, SignalNames.LevelInventoryLoaded, OnLevelInventoryLoaded);
        _connected = false;
    }

    protected override void OnDisabled() => AutoSave();

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) AutoSave();
    }

    protected override void OnApplicationQuit() => AutoSave();

    public static void AutoSave() => ModelsManager.Instance?.AutoSave();

    private static void OnLevelInventoryLoaded(Signal signal) => ModelsManager.Instance?.AutoLoad();
}
