/*
 * Picks a test by the pair of shape types and hands back the shortest push that separates them, in
 * world space. Compute is the entry point: it sends the sphere pairs to Spheres or SphereBox and
 * the rest to the general solver. Each path returns true only for a depth above zero, so shapes
 * that merely touch count as apart, and a miss leaves both outputs zero. Nothing is kept between
 * calls.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// Penetration depth between two placed primitives: exact formulas for sphere–sphere and sphere–box, Jitter's
/// MPR/EPA for everything else. The direction moves the first shape out of the second.
/// </summary>
internal static class Penetration
{
    public static bool Compute(RigidBodyShape a, Vector3 pa, Quaternion ra, RigidBodyShape b, Vector3 pb, Quaternion rb,
        out Vector3 direction, out float depth)
    {
        switch (a, b)
        {
            case (SphereShape sa, SphereShape sb): return Spheres(pa, sa.Radius, pb, sb.Radius, out direction, out depth);
            case (SphereShape s, BoxShape box): return SphereBox(pa, s.Radius, pb, rb, box.Size * 0.5f, out direction, out depth);
            case (BoxShape box, SphereShape s):
                // SphereBox takes the sphere first, so its direction moves the sphere; negating it
                // moves the box, which is the first shape here.
                bool hit = SphereBox(pb, s.Radius, pa, ra, box.Size * 0.5f, out direction, out depth);
                direction = -direction;
                return hit;
        }
        JQuaternion oa = ra, ob = rb;
        JVector ja = pa, jb = pb;
        if (!NarrowPhase.MprEpa(a, b, oa, ob, ja, jb, out _, out _, out var normal, out float penetration, 1e-6f) || penetration <= 0f)
        {
            direction = Vector3.Zero;
            depth = 0f;
            return false;
        }
        // Moving the second shape along the normal separates them, so the first moves against it.
        direction = -(Vector3)normal;
        depth = penetration;
        return true;
    }

    private static bool Spheres(Vector3 pa, float ra, Vector3 pb, float rb, out Vector3 direction, out float depth)
    {
        var d = pa - pb;
        float len = d.Length();
        depth = ra + rb - len;
        // Coincident centres give no direction and would divide by zero, so up is used with the
        // full sum of the radii as depth.
        direction = len > 1e-9f ? d / len : Vector3.UnitY;
        if (depth > 0f) return true;
        depth = 0f;
        direction = Vector3.Zero;
        return false;
    }

    private static bool SphereBox(Vector3 centre, float radius, Vector3 boxPos, Quaternion boxRot, Vector3 half, out Vector3 direction, out float depth)
    {
        var inv = Quaternion.Inverse(boxRot);
        // In the box's own frame its faces line up with the axes, so a per-axis clamp finds the
        // nearest point.
        var local = Vector3.Transform(centre - boxPos, inv);
        var closest = Vector3.Clamp(local, -half, half);
        var d = local - closest;
        float len = d.Length();
        Vector3 localDir;
        if (len > 1e-9f)
        {
            depth = radius - len;
            localDir = d / len;
        }
        else
        {
            // Centre inside the box: leave through the nearest face.
            var gap = half - Vector3.Abs(local);
            // With half (1, 2, 3), local (0.8, 0, 0) and radius 0.5, the gap is (0.2, 2, 3),
            // giving +X and depth 0.7. A zero coordinate counts as positive, otherwise the
            // direction would be zero.
            if (gap.X <= gap.Y && gap.X <= gap.Z) { localDir = new Vector3(MathF.Sign(local.X) is 0 ? 1 : MathF.Sign(local.X), 0, 0); depth = radius + gap.X; }
            else if (gap.Y <= gap.Z) { localDir = new Vector3(0, MathF.Sign(local.Y) is 0 ? 1 : MathF.Sign(local.Y), 0); depth = radius + gap.Y; }
            else { localDir = new Vector3(0, 0, MathF.Sign(local.Z) is 0 ? 1 : MathF.Sign(local.Z)); depth = radius + gap.Z; }
        }
        if (depth > 0f)
        {
            // Rotation keeps lengths, so only the direction needs turning back to world space.
            direction = Vector3.Transform(localDir, boxRot);
            return true;
        }
        depth = 0f;
        direction = Vector3.Zero;
        return false;
    }
}
