using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;

namespace Wheelwright.Game.Levels;

/// <summary>
/// Shuttles without pause between its start position and <see cref="target"/>, easing in and out of each end,
/// moved kinematically so that vehicles ride on it.
/// </summary>
public sealed class MovingPlatform : Component
{
    /// <summary>World position of the far end.</summary>
    public Vector3 target;

    /// <summary>Travel speed in units per second.</summary>
    public float speed = 2f;

    public Vector3 pos1;
    public Vector3 pos2;

    private Transform? _thisTransform;
    private RigidBody? _rigidBody;
    private Vector3 _from;
    private Vector3 _to;
    private float _duration;
    private float _timeElapsed;
    private Action? _onArrive;
    private RunStartHook? _runStart;

    protected override void OnCreated()
    {
        _rigidBody = GetComponent<RigidBody>();
        _thisTransform = Transform;
        pos1 = _thisTransform.Position;
        pos2 = target;
    }

    protected override void OnFirstFrame()
    {
        MovePos2();
        _runStart = RunStartHook.Attach(Restart);
    }

    /// <summary>Back at the start, setting out for the far end: each drive meets the platform at the same place.</summary>
    public void Restart()
    {
        _thisTransform!.Position = pos1;
        if (_rigidBody is not null) _rigidBody.Velocity = Vector3.Zero;
        MovePos2();
    }

    protected override void OnDestroyed() => _runStart?.Dispose();

    public void MovePos2() => MoveTo(pos2, MovePos1);

    public void MovePos1() => MoveTo(pos1, MovePos2);

    public void MoveTo(Vector3 to, Action onArrive)
    {
        _onArrive = onArrive;
        _to = to;
        _from = _thisTransform!.Position;
        _duration = speed > 0f ? Vector3.Distance(to, _from) / speed : 0f;
        _timeElapsed = 0f;
    }

    // Moved by the physics step, so it reaches each end the same number of steps after setting out. Each step aims
    // where the platform belongs at the step's start, which it reaches by the step's end.
    protected override void OnPhysicsStep()
    {
        if (_duration > _timeElapsed)
        {
            Move(_from + (_to - _from) * Curve(_timeElapsed / _duration));
            _timeElapsed += Time.FixedDeltaTime;
        }
        else
        {
            Move(_to);
            _onArrive?.Invoke();
        }
    }

    /// <summary>
    /// Smoothstep: starts and stops gently, half-way at half time. The time fraction is clamped first: the cubic
    /// turns back down beyond 1, and a long last frame of a leg must not throw the platform back towards its start.
    /// </summary>
    public static float Curve(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - 2f * u);
    }

    private void Move(Vector3 position)
    {
        if (_rigidBody is not null) _rigidBody.MovePosition(position);
        else Transform.Position = position;
    }
}
