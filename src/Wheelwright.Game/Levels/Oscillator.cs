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

    protected override void OnFirstFrame()
    {
        _rb = GetComponent<RigidBody>();
        initPos = Transform.Position;
    }

    protected override void OnPhysicsStep()
    {
        if (_rb is null) return;
        time += Time.FixedDeltaTime * speed;
        _rb.MovePosition(Position(initPos, travel, time));
    }

    public static Vector3 Position(Vector3 start, Vector3 travel, float phase) => start + travel * MathF.Sin(phase);
}
