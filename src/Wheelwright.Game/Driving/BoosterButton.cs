using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Driving;

/// <summary>The on-screen boost button: a charging fill while the boost is off, a draining fill while it is on.</summary>
public sealed class BoosterButton : Component
{
    public Button? uiButton;
    public Image? chargingImage;
    public Image? boostActiveImage;

    private bool _isBoostActive;

    /// <summary>Shows the charging fill at <paramref name="p"/>.</summary>
    public void SetChargedProgress(float p)
    {
        if (_isBoostActive) Show(boosting: false);
        if (chargingImage is not null) chargingImage.FillAmount = p;
    }

    /// <summary>Shows the boost fill at <paramref name="p"/>.</summary>
    public void SetBoostProgress(float p)
    {
        if (!_isBoostActive) Show(boosting: true);
        if (boostActiveImage is not null) boostActiveImage.FillAmount = p;
    }

    public void SetInteractable(bool b)
    {
        if (uiButton is not null) uiButton.Interactable = b;
    }

    private void Show(bool boosting)
    {
        if (chargingImage is not null) chargingImage.Enabled = !boosting;
        if (boostActiveImage is not null) boostActiveImage.Enabled = boosting;
        _isBoostActive = boosting;
    }
}
