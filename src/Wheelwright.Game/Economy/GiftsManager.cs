using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Economy;

/// <summary>
/// Shows the gifts button only while gifts wait to be claimed, and reloads the gift list when a leaderboard
/// period has ended (its rewards arrive as gifts). Until the first gift list arrives the button keeps its state.
/// </summary>
public sealed class GiftsManager : Component
{
    public Button? giftsButton;

    private bool _connected;

    /// <summary>The first gifts manager in the loaded scenes, or null.</summary>
    public static GiftsManager? Instance() => GameWorld.Current?.FindFirst<GiftsManager>();

    protected override void OnCreated()
    {
        World.Signals.Connect(SignalNames.GameCategory, SignalNames.InventoryGiftsLoaded, OnInventoryGiftsLoaded);
        World.Signals.Connect(SignalNames.GameCategory, SignalNames.LeaderboardResetCompleted, OnLeaderboardResetCompleted);
        _connected = true;
    }

    protected override void OnDestroyed()
    {
        if (!_connected) return;
        World.Signals.Disconnect(SignalNames.GameCategory, SignalNames.InventoryGiftsLoaded, OnInventoryGiftsLoaded);
        World.Signals.Disconnect(SignalNames.GameCategory, SignalNames.LeaderboardResetCompleted, OnLeaderboardResetCompleted);
        _connected = false;
    }

    public void OnInventoryGiftsLoaded(Signal signal)
    {
        bool waiting = CloudManager.Instance?.InventoryGifts is { Count: > 0 };
        if (giftsButton.Exists()) giftsButton.SceneObject.SetActive(waiting);
    }

    public void OnLeaderboardResetCompleted(Signal signal)
    {
        World.Log.Info("OnLeaderboardResetCompleted  - LoadInventoryGifts");
        CloudManager.Instance?.LoadInventoryGifts(null, null);
    }
}
