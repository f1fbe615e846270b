using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Driving.Input;

/// <summary>Desktop shortcuts while driving: Space or the gamepad's B boosts, F or the gamepad's A fires.</summary>
public sealed class DriveKeys : Component
{
    public GunController? gunController;
    public BoostersController? boostersController;

    protected override void OnUpdate()
    {
        if (GameManager.Instance() is not { } manager || !manager.isDriving()) return;
        var input = World.Input;
        if (input.WasKeyPressed(Key.F) || input.WasGamepadPressed(GamepadButton.A)) gunController?.OnButtonPressed();
        if ((input.WasKeyPressed(Key.Space) || input.WasGamepadPressed(GamepadButton.B)) && InputManager.Instance() is { hasTriggerableBoosters: true })
            boostersController?.OnBoostersButtonPressed();
    }
}
