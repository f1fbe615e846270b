using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Ui.Images;

/// <summary>Display-only copies of parts for pictures: the part's display template, or its template stripped bare.</summary>
internal static class DisplayModels
{
    /// <summary>A display model of the part under <paramref name="parent"/> at zero local pose.</summary>
    public static SceneObject Create(ItemData itemData, Transform parent)
    {
        SceneObject model;
        if (itemData.UiModelTemplate is { } uiTemplate)
        {
            model = ObjectPool.Spawn(uiTemplate.Transform, parent.Position, parent.Rotation, parent).SceneObject;
        }
        else
        {
            var template = itemData.itemTemplate ?? throw new ModelLoadException("Failed to load model. Item not found: " + itemData.ItemId);
            model = Instantiation.CloneTree(template.SceneObject);
            ObjectUtils.MakeUiModel(model);
            // A picture only shows: guns, boosters and part settings never run in it.
            Hierarchy.VisitAll(model, o =>
            {
                foreach (var c in o.Components)
                    if (c is not MeshRenderer and not RigidBody) c.Enabled = false;
            });
            var world = parent.SceneObject.World ?? GameWorld.Current ?? throw new InvalidOperationException("No game world is running.");
            world.AddToScene(model, parent);
        }
        model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        return model;
    }
}
