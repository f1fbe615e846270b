using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;

namespace Wheelwright.Game.Levels;

/// <summary>
/// A lift: carries loads between its start height and <see cref="targetHeight"/> by pushing its own rigid body with
/// a controlled upward force (a heavy vehicle slows it down), resting kinematically for <see cref="delay"/>
/// seconds at each end. It moves only vertically.
/// </summary>
public sealed class Excalator : Component
{
    /// <summary>World height of the other end.</summary>
    public float targetHeight;

    /// <summary>Cruising vertical speed.</summary>
    public float speed = 2f;

    public float delay = 3f;
    public float maxPower = 100000f;
    public float initialPower = 3000f;

    /// <summary>How close to an end counts as there: a load or the ground must not keep a lift hanging a hair short of it.</summary>
    public const float ARRIVAL_TOLERANCE = 0.05f;

    public float desiredVerticalSpeed;
    public float currentPower;
    public float currentSpeed;

    private Vector3 _pos1;
    private Vector3 _pos2;
    private RigidBody? _rigidBody;
    private Transform? _thisTransform;
    private ConstantForce? _constantForce;
    private Vector3 _from;
    private Vector3 _to;
    private Action? _onArrive;
    private bool _movingUp;
    private bool _isMoving;
    private Vector3 _desiredSpeed;
    private Quaternion _rotation;
    private int _stepsToWait;
    private Action? _afterWait;
    private RunStartHook? _runStart;

    public bool IsMoving => _isMoving;

    protected override void OnCreated()
    {
        _constantForce = GetComponent<ConstantForce>();
        _rigidBody = GetComponent<RigidBody>();
        _thisTransform = Transform;
        _pos1 = _thisTransform.Position;
        _pos2 = new Vector3(_pos1.X, targetHeight, _pos1.Z);
        _rotation = _thisTransform.Rotation;
    }

    protected override void OnFirstFrame()
    {
        MovePos2();
        _runStart = RunStartHook.Attach(Restart);
    }

    protected override void OnDestroyed() => _runStart?.Dispose();

    public void MovePos2() => AfterDelay(() => MoveTo(_pos2, MovePos1));

    public void MovePos1() => AfterDelay(() => MoveTo(_pos1, MovePos2));

    // The rest at an end is counted in physics steps, so the lift sets off at the same step in a replay.
    private void AfterDelay(Action action)
    {
        _afterWait = action;
        _stepsToWait = Math.Max(1, (int)MathF.Round(delay / Time.FixedDeltaTime));
    }

    /// <summary>Resting at its start, about to wait out its delay: each drive meets the lift at the same point of its round.</summary>
    public void Restart()
    {
        _isMoving = false;
        _thisTransform!.Position = _pos1;
        _thisTransform.Rotation = _rotation;
        if (_rigidBody is not null)
        {
            _rigidBody.IsKinematic = true;
            _rigidBody.Velocity = Vector3.Zero;
            _rigidBody.AngularVelocity = Vector3.Zero;
        }
        if (_constantForce is not null) _constantForce.Force = Vector3.Zero;
        currentPower = initialPower;
        MovePos2();
    }

    public void MoveTo(Vector3 to, Action onArrive)
    {
        _isMoving = true;
        if (_rigidBody is not null) _rigidBody.IsKinematic = false;
        var position = _thisTransform!.Position;
        var offset = to - position;
        _desiredSpeed = offset.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(offset);
        _onArrive = onArrive;
        _from = position;
        _to = to;
        _movingUp = position.Y < to.Y;
        currentPower = initialPower;
    }

    protected override void OnPhysicsStep()
    {
        if (_stepsToWait > 0)
        {
            if (--_stepsToWait == 0 && _afterWait is { } action)
            {
                _afterWait = null;
                action();
            }
            return;
        }
        if (!_isMoving || _rigidBody is null) return;
        float y = _thisTransform!.Position.Y;
        if ((_movingUp && y >= _to.Y - ARRIVAL_TOLERANCE) || (!_movingUp && y <= _to.Y + ARRIVAL_TOLERANCE))
        {
            _isMoving = false;
            _rigidBody.IsKinematic = true;
            _thisTransform.Position = _to;
            _thisTransform.Rotation = _rotation;
            currentPower = initialPower;
            if (_constantForce is not null) _constantForce.Force = Vector3.Zero;
            _onArrive?.Invoke();
            return;
        }

        desiredVerticalSpeed = SpeedFactor(_pos1.Y, _pos2.Y, y) * speed;
        _desiredSpeed = (_desiredSpeed.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(_desiredSpeed)) * desiredVerticalSpeed;

        // Only vertical travel: whatever rides on it, the lift neither slides nor tips.
        var velocity = _rigidBody.Velocity;
        _rigidBody.Velocity = new Vector3(0f, velocity.Y, 0f);
        _rigidBody.AngularVelocity = Vector3.Zero;

        currentPower = NextPower(currentPower, _desiredSpeed.Y, velocity.Y, maxPower);
        currentSpeed = velocity.Y;
        if (_constantForce is not null) _constantForce.Force = Vector3.UnitY * currentPower;
    }

    /// <summary>Fraction of the cruising speed at height y: a fifth at either end, full from a fifth of the way in.</summary>
    public static float SpeedFactor(float y1, float y2, float y)
    {
        float span = y1 - y2;
        if (MathF.Abs(span) < 1e-6f) return 1f;
        float b = MathF.Abs(MathF.Min(MathF.Abs(y1 - y), MathF.Abs(y2 - y)) / span);
        if (b > 0.8f) return 1f - 0.8f * b;
        if (b < 0.2f) return 4f * b + 0.2f;
        return 1f;
    }

    /// <summary>The next lifting force: raised by the square of the relative speed error while too slow, lowered while too fast.</summary>
    public static float NextPower(float power, float desiredVertical, float vertical, float maxPower)
    {
        float denominator = MathF.Abs(vertical) + MathF.Abs(desiredVertical);
        float e = denominator < 1e-6f ? 0f : (desiredVertical - vertical) * 100f / denominator;
        return Math.Clamp(power + (e >= 0f ? e * e : -e * e), -maxPower, maxPower);
    }
}
