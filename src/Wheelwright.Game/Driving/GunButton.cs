using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Driving;

/// <summary>The on-screen fire button, its fill showing the reload.</summary>
public sealed class GunButton : Component
{
    public Button? uiButton;
    public Image? chargingImage;

    public void SetInteractable(bool b)
    {
        if (uiButton is not null) uiButton.Interactable = b;
    }

    public void SetChargedProgress(float p)
    {
        if (chargingImage is not null) chargingImage.FillAmount = p;
    }
}
