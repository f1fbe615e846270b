using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Driving;

/// <summary>A gun part: fires a bullet from each gun point whenever the shared fire event is raised.</summary>
public class Gun : Component
{
    /// <summary>The fire event, the same asset for every gun and the fire button.</summary>
    public GameEvent? onTriggerGun;

    /// <summary>Muzzle positions and directions.</summary>
    public List<Transform> gunPoints = new();

    /// <summary>The projectile fired from each gun point.</summary>
    public Bullet? bulletTemplate;

    private bool _controlsRegistered;

    /// <summary>Subscribes <see cref="Fire"/> to the fire event; done once on the driving copy of the car.</summary>
    public void RegisterControls()
    {
        if (_controlsRegistered || onTriggerGun is null) return;
        onTriggerGun.Subscribe(Fire);
        _controlsRegistered = true;
    }

    /// <summary>One bullet from every gun point, in order.</summary>
    public virtual void Fire()
    {
        if (bulletTemplate is null) return;
        foreach (var point in gunPoints)
        {
            var copy = World.Instantiate(bulletTemplate.SceneObject, null, point.Position, point.Rotation);
            copy.GetComponent<Bullet>()?.Fire();
        }
    }

    protected override void OnDestroyed()
    {
        if (!_controlsRegistered) return;
        onTriggerGun?.Unsubscribe(Fire);
        _controlsRegistered = false;
    }
}
