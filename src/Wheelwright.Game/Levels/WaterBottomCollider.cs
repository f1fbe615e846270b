using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Car;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Levels;

/// <summary>The floor under the water: a vehicle that sinks onto it goes back to the build platform.</summary>
public sealed class WaterBottomCollider : Component, ICollisionHandler, ITriggerHandler
{
    private GameManager? _gameManager;

    protected override void OnFirstFrame() => _gameManager = GameManager.Instance();

    public void OnCollisionEnter(Collision collision) => Touched(collision.Collider);

    // A trigger floor works too, so a level may let the vehicle sink through the water body first.
    public void OnTriggerEnter(Collider other) => Touched(other);

    public void OnTriggerLeave(Collider other) { }

    private void Touched(Collider? other)
    {
        if (other is null) return;
        var manager = _gameManager.Exists() ? _gameManager : _gameManager = GameManager.Instance();
        if (manager is null || manager.gameState != GameState.DRIVING) return;
        if (other.SceneObject.GetComponentInParent<CarBody>() is null) return;
        manager.StartBuildMode();
    }
}
