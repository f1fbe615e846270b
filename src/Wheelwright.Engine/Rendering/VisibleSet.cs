using System.Numerics;

namespace Wheelwright.Engine;

/// <summary>
/// What one camera draws this frame, found on the CPU the same way by every back end: renderers outside the view
/// volume or beyond the draw distance are dropped; opaque ones are sorted near to far (so hidden pixels fail the
/// depth test before they are shaded), transparent ones far to near; shadow casters are only those near enough
/// to throw a shadow into the shadowed distance. The lists are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class VisibleSet
{
    /// <summary>How far outside the shadowed distance a caster may stand and still shadow into it (tall things, low sun).</summary>
    public const float CasterReach = 30f;

    // Delegates made once: sorting with an IComparer makes a new delegate on every call.
    private static readonly Comparison<DrawItem> NearFirst = (a, b) => a.DistanceSquared.CompareTo(b.DistanceSquared);
    private static readonly Comparison<DrawItem> FarFirst = (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);

    public List<DrawItem> Opaque { get; } = new(1024);
    public List<DrawItem> Transparent { get; } = new(64);
    public List<DrawItem> Casters { get; } = new(1024);

    /// <summary>Renderers of the camera's layers left out by culling.</summary>
    public int Culled { get; private set; }

    /// <summary>Fills the lists for one camera; renderers drawn through an intact batch of <paramref name="batches"/> come as the batch.</summary>
    public void Collect(IReadOnlyList<MeshRenderer> renderers, Camera camera, float drawDistance, float shadowDistance, StaticBatches? batches = null)
    {
        Opaque.Clear();
        Transparent.Clear();
        Casters.Clear();
        Culled = 0;
        var frustum = Frustum.ForCamera(camera, drawDistance);
        var camPos = camera.Transform.Position;
        float maxSq = drawDistance * drawDistance;
        float casterReach = shadowDistance > 0 ? shadowDistance + CasterReach : -1f;
        float casterSq = casterReach * casterReach;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null || !camera.DrawsLayer(r.SceneObject.Layer) || batches?.IsBatched(r) == true) continue;
            var world = r.Transform.LocalToWorld;
            var bounds = r.Mesh.LocalBounds.Transformed(world);
            var item = new DrawItem(r.Mesh, r.Material, world, bounds, Vector3.DistanceSquared(camPos, bounds.Center), r);
            Add(item, r.CastShadows, frustum, camPos, maxSq, casterReach, casterSq);
        }
        if (batches is not null)
        {
            foreach (var b in batches.Intact)
            {
                if (!camera.DrawsLayer(b.Layer)) continue;
                var item = new DrawItem(b.Mesh!, b.Material, Matrix4x4.Identity, b.Bounds, Vector3.DistanceSquared(camPos, b.Bounds.Center), null);
                Add(item, b.CastShadows, frustum, camPos, maxSq, casterReach, casterSq);
            }
        }
        Opaque.Sort(NearFirst);
        Transparent.Sort(FarFirst);
    }

    private void Add(in DrawItem item, bool castShadows, in Frustum frustum, Vector3 camPos, float maxSq, float casterReach, float casterSq)
    {
        var bounds = item.Bounds;
        float nearestSq = Vector3.DistanceSquared(Vector3.Clamp(camPos, bounds.Min, bounds.Max), camPos);
        if (castShadows && casterReach > 0 && nearestSq <= casterSq) Casters.Add(item);
        if (nearestSq > maxSq || !frustum.Intersects(bounds))
        {
            Culled++;
            return;
        }
        (item.Material.IsTransparent ? Transparent : Opaque).Add(item);
    }
}
