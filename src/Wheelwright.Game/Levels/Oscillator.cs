using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;

namespace Wheelwright.Game.Levels;

/// <summary>Swings its rigid body between start − <see cref="travel"/> and start + <see cref="travel"/> on a sine curve.</summary>
public sealed class Oscillator : Component
{
    public Vector3 travel;

    /// <summary>Phase advance per second: one full swing takes 2π ÷ speed seconds.</summary>
    public float speed = 1f;

    public Vector3 initPos;
    public float time;

    private RigidBody? _rb;
    private RunStartHook? _runStart;

    protected override void OnFirstFrame()
    {
        _rb = GetComponent<RigidBody>();
        initPos = Transform.Position;
        _runStart = RunStartHook.Attach(Restart);
    }

    /// <summary>Back to the start of the swing: each drive meets the swing at the same phase.</summary>
    public void Restart()
    {
        time = 0f;
        Transform.Position = initPos;
        if (_rb is not null) _rb.Velocity = Vector3.Zero;
    }

    protected override void OnDestroyed() => _runStart?.Dispose();

    protected override void OnPhysicsStep()
    {
        if (_rb is null) return;
        time += Time.FixedDeltaTime * speed;
        _rb.MovePosition(Position(initPos, travel, time));
    }

    public static Vector3 Position(Vector3 start, Vector3 travel, float phase) => start + travel * MathF.Sin(phase);
}
