using Wheelwright.Engine;
using Wheelwright.Game.Car;

namespace Wheelwright.Game.Items;

/// <summary>A placed part: its catalogue record, build and drive colliders and snap points.</summary>
public sealed class Item : Component
{
    public ItemData? itemData;

    /// <summary>When the dragged part finds no snap pair, the builder also tries it turned 180° about its up axis.</summary>
    public bool autorotate;
    public bool allowManualRotation = true;

    /// <summary>Holds the collider used only in build mode (picking, snapping, overlap checks).</summary>
    public SceneObject? buildCollider;

    /// <summary>Hold the colliders used while driving; switched off on the dragged copy.</summary>
    public List<SceneObject> driveColliders = new();

    public SnapPoint[] snapPoints = Array.Empty<SnapPoint>();
    public CarPart? CarPart;

    public string ItemId => itemData?.ItemId ?? "";

    protected override void OnCreated()
    {
        CarPart = GetComponent<CarPart>();
        snapPoints = GetComponentsInHierarchy<SnapPoint>().ToArray();
    }
}
