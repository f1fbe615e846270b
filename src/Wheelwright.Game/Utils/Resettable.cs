using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Utils;

/// <summary>
/// A level object the car can knock about: back to its start pose, at rest, whenever building begins and again
/// when a drive is asked for, so a drive finds it as the level was made however long the building took.
/// </summary>
public sealed class Resettable : Component
{
    private Vector3 _startPosition;
    private Quaternion _startRotation = Quaternion.Identity;
    private Transform? _ownTransform;
    private RigidBody? _rigidBody;
    private Levels.RunStartHook? _runStart;

    protected override void OnCreated()
    {
        _rigidBody = GetComponent<RigidBody>();
        _ownTransform = Transform;
        // Building may begin before this object's first frame (a level that loads a car at once): the pose it was
        // created with is the start pose until then, so such a reset never sends it to the origin.
        StoreStartPose();
        GameEvents.StartBuild += OnStartBuild;
    }

    protected override void OnFirstFrame()
    {
        StoreStartPose();
        _runStart = Levels.RunStartHook.Attach(OnStartBuild);
    }

    private void StoreStartPose()
    {
        _startPosition = _ownTransform!.Position;
        _startRotation = _ownTransform.Rotation;
    }

    private void OnStartBuild()
    {
        if (_rigidBody.Exists())
        {
            _rigidBody.Velocity = Vector3.Zero;
            _rigidBody.AngularVelocity = Vector3.Zero;
        }
        _ownTransform!.Position = _startPosition;
        _ownTransform.Rotation = _startRotation;
    }

    protected override void OnDestroyed()
    {
        GameEvents.StartBuild -= OnStartBuild;
        _runStart?.Dispose();
    }
}
