using Wheelwright.Engine;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Driving;

/// <summary>A gun whose missiles show on the rack while loaded.</summary>
public sealed class MissileLauncher : Gun
{
    /// <summary>Raised when the fire button has reloaded.</summary>
    public GameEvent? onGunLoaded;

    /// <summary>The missiles shown on the rack.</summary>
    public SceneObject? missiles;

    protected override void OnCreated()
    {
        onGunLoaded?.Subscribe(OnGunLoaded);
        GameEvents.StartDrive += OnGunLoaded;
    }

    public void OnGunLoaded() => missiles?.SetActive(true);

    public override void Fire()
    {
        missiles?.SetActive(false);
        base.Fire();
    }

    protected override void OnDestroyed()
    {
        onGunLoaded?.Unsubscribe(OnGunLoaded);
        GameEvents.StartDrive -= OnGunLoaded;
        base.OnDestroyed();
    }
}
