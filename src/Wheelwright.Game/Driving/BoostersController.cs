using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Driving;

/// <summary>
/// The boost as a charge to spend: a full charge lasts five seconds of boosting, an empty one refills in ten. The
/// boost reaches the drive controllers through the input manager's booster flag.
/// </summary>
public sealed class BoostersController : Component
{
    private const float _maxActiveTime = 5f;
    private const float _fullRechargeTime = 10f;
    public const float ChargeSpeed = 1f / _fullRechargeTime;
    public const float ActiveUseSpeed = 1f / _maxActiveTime;

    /// <summary>The booster button, shown while driving a vehicle with triggerable boosters.</summary>
    public BoosterButton? boostersButton;

    private bool _isCharged = true;
    private bool _isActive;
    private float _chargeProgress = 1f;
    private InputManager? _inputManager;

    /// <summary>Charge 0 … 1, for the button's fill.</summary>
    public float ChargeProgress => _chargeProgress;
    public bool IsActive => _isActive;
    public bool IsCharged => _isCharged;

    /// <summary>Raised by every press of the boost button (each one toggles the boost).</summary>
    public event Action? Pressed;

    protected override void OnCreated()
    {
        GameEvents.StartDrive += OnStartDrive;
        GameEvents.StartBuild += OnStartBuild;
    }

    protected override void OnFirstFrame() => _inputManager ??= InputManager.Instance();

    private InputManager? Input => _inputManager ??= InputManager.Instance();

    private void OnStartBuild() => boostersButton?.SceneObject.SetActive(false);

    private void OnStartDrive()
    {
        Reset();
        if (Input is { hasTriggerableBoosters: true }) boostersButton?.SceneObject.SetActive(true);
    }

    /// <summary>Full charge, boost off.</summary>
    public void Reset()
    {
        SetTriggered(false);
        _isCharged = true;
        _isActive = false;
        SetChargeProgress(1f);
    }

    /// <summary>Toggles the boost; it may start at any charge, a partial charge giving a shorter boost.</summary>
    public void OnBoostersButtonPressed()
    {
        if (_isActive) DeactivateBoosters();
        else ActivateBoosters();
        Pressed?.Invoke();
    }

    public void ActivateBoosters()
    {
        SetTriggered(true);
        _isCharged = false;
        _isActive = true;
    }

    /// <summary>Boost off; the charge left stays and recharging starts from it.</summary>
    public void DeactivateBoosters()
    {
        SetTriggered(false);
        _isActive = false;
    }

    // Spent and refilled by the physics step, so the boost lasts the same number of steps however the frames fall.
    protected override void OnPhysicsStep()
    {
        if (_isActive)
        {
            float charge;
            if (_chargeProgress <= 0f)
            {
                DeactivateBoosters();
                charge = 0f;
            }
            else charge = _chargeProgress - ActiveUseSpeed * Time.FixedDeltaTime;
            SetChargeProgress(charge);
        }
        else if (!_isCharged)
        {
            float charge;
            if (_chargeProgress >= 1f)
            {
                _isCharged = true;
                charge = 1f;
            }
            else charge = _chargeProgress + ChargeSpeed * Time.FixedDeltaTime;
            SetChargeProgress(charge);
        }
    }

    /// <summary>Stores the charge and shows it: draining while the boost is on, filling otherwise.</summary>
    public void SetChargeProgress(float chargeProgress)
    {
        _chargeProgress = chargeProgress;
        if (_isActive) boostersButton?.SetBoostProgress(chargeProgress);
        else boostersButton?.SetChargedProgress(chargeProgress);
    }

    private void SetTriggered(bool triggered)
    {
        if (Input is { } input) input.isBoosterTriggered = triggered;
    }

    protected override void OnDestroyed()
    {
        GameEvents.StartDrive -= OnStartDrive;
        GameEvents.StartBuild -= OnStartBuild;
    }
}
