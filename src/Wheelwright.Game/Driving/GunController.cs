using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Driving;

/// <summary>
/// The shared fire control of every gun on the vehicle: fires all of them at once when loaded, then reloads over
/// four seconds. Its button is shown only while some gun listens to the fire event.
/// </summary>
public sealed class GunController : Component
{
    private const float _fullRechargeTime = 4f;
    public const float ChargeSpeed = 1f / _fullRechargeTime;

    public GameEvent? onTriggerGun;
    public GameEvent? onGunLoaded;

    /// <summary>The fire button, shown exactly while a gun is registered.</summary>
    public GunButton? gunButton;

    private bool _isCharged = true;
    private float _chargeProgress = 1f;

    /// <summary>Reload progress 0 … 1, for the button's fill.</summary>
    public float ChargeProgress => _chargeProgress;
    public bool IsCharged => _isCharged;

    /// <summary>Raised whenever the guns fire.</summary>
    public event Action? Fired;

    protected override void OnCreated()
    {
        if (onTriggerGun?.hasSubscribersChanged is { } changed) changed.Subscribe(UpdateButtonVisibility);
        UpdateButtonVisibility();
        GameEvents.StartDrive += OnStartDrive;
    }

    private void UpdateButtonVisibility() => gunButton?.SceneObject.SetActive(onTriggerGun?.HasSubscribers() == true);

    private void OnStartDrive() => Reset();

    /// <summary>Loaded, button full.</summary>
    public void Reset()
    {
        _isCharged = true;
        SetChargeProgress(1f);
    }

    /// <summary>The fire button: fires when loaded, otherwise nothing.</summary>
    public void OnButtonPressed()
    {
        if (_isCharged) TriggerGun();
    }

    public void TriggerGun()
    {
        onTriggerGun?.Invoke();
        _isCharged = false;
        _chargeProgress = 0f;
        Fired?.Invoke();
    }

    // Reloaded by the physics step, so a gun is ready again the same number of steps after it fired.
    protected override void OnPhysicsStep()
    {
        if (_isCharged) return;
        if (_chargeProgress >= 1f)
        {
            _isCharged = true;
            onGunLoaded?.Invoke();
            SetChargeProgress(1f);
        }
        else SetChargeProgress(_chargeProgress + ChargeSpeed * Time.FixedDeltaTime);
    }

    /// <summary>Stores the reload progress and shows it on the button's fill.</summary>
    public void SetChargeProgress(float chargeProgress)
    {
        _chargeProgress = chargeProgress;
        gunButton?.SetChargedProgress(chargeProgress);
    }

    protected override void OnDestroyed()
    {
        onTriggerGun?.hasSubscribersChanged?.Unsubscribe(UpdateButtonVisibility);
        GameEvents.StartDrive -= OnStartDrive;
    }
}
