using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Economy;

/// <summary>Puts a part's display model in front of a model camera, filling its view.</summary>
internal static class DisplayModelFraming
{
    /// <summary>The drawer's pictures leave a little room around the part.</summary>
    public const float SelectorMargin = 1.02f;

    /// <summary>
    /// Makes (or keeps) the display model under <paramref name="holder"/> and frames it for <paramref name="camera"/>:
    /// its bounding sphere, times <paramref name="margin"/>, fills the view.
    /// </summary>
    public static void Frame(ItemData itemData, Transform holder, Engine.Camera? camera, float margin = SelectorMargin)
    {
        holder.LocalRotation = itemData.UiModelRotation;
        SceneObject? model = null;
        if (itemData.UiModelTemplate is { } uiTemplate)
        {
            model = ObjectPool.Spawn(uiTemplate.Transform, holder.Position, holder.Rotation, holder).SceneObject;
        }
        else if (holder.ChildCount == 0 && itemData.itemTemplate is { } template)
        {
            model = Instantiation.CloneTree(template.SceneObject);
            ObjectUtils.MakeUiModel(model);
            Silence(model);
            var world = holder.SceneObject.World ?? GameWorld.Current ?? throw new InvalidOperationException("No game world is running.");
            world.AddToScene(model, holder);
        }
        if (model is not null)
        {
            model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        }
        ObjectUtils.SetLayerRecursively(holder.SceneObject, LayerConstants.BUTTON_MODEL_LAYER);
        if (camera is not null)
        {
            var bounds = ObjectUtils.GetBoundsWithChildren(holder.SceneObject);
            float r = bounds.Extents.Length();
            float d = r * margin / MathF.Sin(camera.FieldOfView * MathUtil.Deg2Rad * 0.5f);
            var camPosition = camera.Transform.Position;
            holder.Position = camPosition + d * System.Numerics.Vector3.UnitZ + (holder.Position - bounds.Center);
        }
        holder.LocalScale = new System.Numerics.Vector3(itemData.UiModelScale);
    }

    // A display model only shows: its behaviours (guns, boosters, part settings) never run.
    private static void Silence(SceneObject model)
    {
        Hierarchy.VisitAll(model, o =>
        {
            foreach (var c in o.Components)
                if (c is not MeshRenderer and not RigidBody) c.Enabled = false;
        });
    }
}
