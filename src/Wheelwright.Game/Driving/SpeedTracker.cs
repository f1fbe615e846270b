using System.Numerics;
using Wheelwright.Engine;

namespace Wheelwright.Game.Driving;

/// <summary>
/// Measures the velocity of a point from its position change each physics step: a quick average for the speed
/// readout and a slow one that the drive camera follows.
/// </summary>
public sealed class SpeedTracker : Component
{
    public Transform? target;

    /// <summary>When set, the target follows this vehicle: its main body's centre of mass while it is driven, none while building.</summary>
    public Car.Car? car;

    public Vector3 velocity;
    public Vector3 velocityAverage3;
    public float speed;

    private Vector3 _previousPosition;

    protected override void OnFirstFrame()
    {
        velocity = Vector3.Zero;
        velocityAverage3 = Vector3.Zero;
        _previousPosition = (target ?? Transform).Position;
    }

    protected override void OnPhysicsStep()
    {
        if (car.Exists()) Follow(car);
        if (target is null || target.SceneObject.IsDestroyed) return;
        Sample(target.Position, Time.FixedDeltaTime);
    }

    /// <summary>One measurement: the position moved since the last one over <paramref name="stepSeconds"/>.</summary>
    public void Sample(Vector3 position, float stepSeconds)
    {
        if (stepSeconds <= 0f) return;
        var v = (position - _previousPosition) / stepSeconds;
        velocity += (v - velocity) * 0.5f;
        velocityAverage3 += (v - velocityAverage3) * 0.01f;
        speed = velocity.Length();
        _previousPosition = position;
    }

    private void Follow(Car.Car vehicle)
    {
        var wanted = vehicle.mainCarBody.Exists() && vehicle.mainCarBody.SceneObject.ActiveInHierarchy ? vehicle.mainCarBody.massCenterTransform : null;
        if (ReferenceEquals(wanted, target)) return;
        target = wanted;
        // A new target starts at rest, so switching does not read as a jump.
        velocity = Vector3.Zero;
        velocityAverage3 = Vector3.Zero;
        speed = 0f;
        if (wanted is not null) _previousPosition = wanted.Position;
    }
}
