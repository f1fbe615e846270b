/*
 * Keeps a number label in step with the cloud manager's coin balance, reading it once on the first
 * frame and again at each coins-changed signal until the component is destroyed.
 */
using Wheelwright.Engine;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Economy;

/// <summary>The coin balance in the top bar, counting to each new balance; its button opens the coin offer.</summary>
public sealed class CoinsStats : Component
{
    public NumberText? coinsText;

    private bool _connected;

    protected override void OnFirstFrame()
    {
        UpdateCoins();
        World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.CoinsChanged, OnCoinsChanged);
        _connected = true;
    }

    protected override void OnDestroyed()
    {
        // An object destroyed before its first frame never connected, so the flag skips the
        // disconnect.
        if (_connected) World.Signals.Disconnect(SignalNames.GameCategoryUpper, SignalNames.CoinsChanged, OnCoinsChanged);
        _connected = false;
    }

    public void OnCoinsChanged(Signal signal) => UpdateCoins();

    public void UpdateCoins()
    {
        // Without a cloud manager the label gets 0.
        if (coinsText is not null) coinsText.value = CloudManager.Instance?.Coins ?? 0;
    }

    public void BuyCoins() => GlobalUiManager.Instance?.ShowBuyCoinsDialog();
}
