using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Items;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Building;

/// <summary>
/// Where the part in hand goes: the point a pointer ray aims at on the build platform, whether parts lie over the
/// platform, and the snap-point searches that join the part to the vehicle. Plain geometry on the objects it is
/// given; the builder gathers the pointer ray, its hit and the free snap points of the scene.
/// </summary>
public sealed class PlacementGeometry
{
    /// <summary>Reach of the anchor search around the pointer's point.</summary>
    public const float ANCHOR_SEARCH_DISTANCE = 1.0f;

    /// <summary>Squared reach of the closest-pair search (pairs must be closer than 2).</summary>
    public const float CLOSEST_PAIR_SQUARED_DISTANCE = 4.0f;

    /// <summary>How far inside the platform border a part is held when the pointer leaves the platform.</summary>
    public const float BORDER_INSET = 0.1f;

    private readonly Func<Bounds> _platformBounds;

    /// <param name="platformBounds">The platform's world bounds, asked afresh each time so a platform that moves is followed.</param>
    public PlacementGeometry(Func<Bounds> platformBounds)
    {
        ArgumentNullException.ThrowIfNull(platformBounds);
        _platformBounds = platformBounds;
    }

    // ---- the platform ----

    /// <summary>Over the platform, height ignored, edges included.</summary>
    public bool IsInside(Vector3 point)
    {
        var p = _platformBounds();
        return p.Min.X <= point.X && point.X <= p.Max.X && p.Min.Z <= point.Z && point.Z <= p.Max.Z;
    }

    /// <summary>The renderer's whole bounds lie over the platform.</summary>
    public bool IsInside(MeshRenderer renderer)
    {
        var p = _platformBounds();
        var b = renderer.WorldBounds;
        return b.Max.X <= p.Max.X && b.Min.X >= p.Min.X && b.Min.Z >= p.Min.Z && b.Max.Z <= p.Max.Z;
    }

    /// <summary>Every renderer of the part lies over the platform; a part without meshes counts as inside.</summary>
    public bool IsInside(Item part)
    {
        foreach (var r in part.GetComponentsInHierarchy<MeshRenderer>())
            if (r.Mesh is not null && !IsInside(r)) return false;
        return true;
    }

    /// <summary>
    /// The point a part aims for when the pointer ray meets the scene at <paramref name="hitPoint"/>: the hit itself
    /// when it lies over the platform (the part then stands on the platform); otherwise the crossing of the platform
    /// border (0.1 inside it) nearest the hit; otherwise the hit, or the point <paramref name="fallbackDistance"/>
    /// along the ray when the hit lies farther.
    /// </summary>
    public Vector3 AimPoint(Ray ray, Vector3 hitPoint, float hitDistance, float fallbackDistance, out bool putOnGround)
    {
        putOnGround = false;
        if (IsInside(hitPoint))
        {
            putOnGround = true;
            return hitPoint;
        }
        var bounds = _platformBounds();
        var min = bounds.Min;
        var max = bounds.Max;
        Span<(Vector3 Normal, Vector3 Point)> planes = stackalloc (Vector3, Vector3)[]
        {
            (Vector3.UnitZ, new Vector3(0, 0, max.Z - BORDER_INSET)),
            (-Vector3.UnitZ, new Vector3(0, 0, min.Z + BORDER_INSET)),
            (Vector3.UnitX, new Vector3(max.X - BORDER_INSET, 0, 0)),
            (-Vector3.UnitX, new Vector3(min.X + BORDER_INSET, 0, 0)),
        };
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        foreach (var (normal, point) in planes)
        {
            float denom = Vector3.Dot(ray.Direction, normal);
            if (denom == 0f) continue;
            float t = Vector3.Dot(point - ray.Origin, normal) / denom;
            if (!(t > 0f)) continue;
            var crossing = ray.GetPoint(t);
            if (!IsInside(crossing)) continue;
            float d = Vector3.Distance(crossing, hitPoint);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = crossing;
            }
        }
        if (best is { } b) return b;
        return hitDistance > fallbackDistance ? ray.GetPoint(fallbackDistance) : hitPoint;
    }

    /// <summary>
    /// Puts the part's lowest point on <paramref name="height"/>: always when <paramref name="putOnGround"/>,
    /// otherwise only when it sank below. A part without renderers stays.
    /// </summary>
    public static void RestOn(Transform part, float height, bool putOnGround)
    {
        float lowest = ObjectUtils.CalculateLowestPoint(part);
        if (!float.IsNaN(lowest) && (putOnGround || lowest < height)) part.Position += new Vector3(0, height - lowest, 0);
    }

    // ---- snap points ----

    /// <summary>
    /// Moves the part to <paramref name="desired"/> + <paramref name="anchor"/> and joins it to the best free point
    /// among <paramref name="candidates"/>: first the one nearest the desired point, then the closest pair anywhere,
    /// each also tried with the part turned half round when it may turn itself. Only the position changes, besides
    /// such a half turn. Returns the pair; when incomplete the part stays where it was put.
    /// </summary>
    public static SnapPair Snap(Item part, Vector3 desired, Vector3 anchor, IReadOnlyList<SnapPoint> candidates, float tolerance)
    {
        var t = part.Transform;
        t.Position = desired + anchor;
        var pair = FindAnchorPair(part, desired, anchor, candidates, tolerance);
        // The face pointed at may face the wrong way for the part (a wheel held to the chassis' left side): turning
        // is tried before the closest-pair search, which would otherwise carry the part to the opposite face.
        if (!pair.IsComplete && part.autorotate)
        {
            TurnAround(t, 180f);
            pair = FindAnchorPair(part, desired, anchor, candidates, tolerance);
            if (!pair.IsComplete) TurnAround(t, -180f);
        }
        if (!pair.IsComplete)
        {
            pair = FindClosestPair(part, candidates, tolerance);
            if (pair.Attaching is null && part.autorotate)
            {
                TurnAround(t, 180f);
                pair = FindClosestPair(part, candidates, tolerance);
                if (pair.Attaching is null) TurnAround(t, -180f);
            }
        }
        if (pair.IsComplete) t.Position += pair.Attaching!.Transform.Position - pair.Draggable!.Transform.Position;
        return pair;
    }

    private static void TurnAround(Transform t, float degrees) => t.Rotate(Vector3.UnitY, degrees);

    /// <summary>
    /// The candidate nearest the desired point (closer than 1), and the part's compatible, opposite-facing point
    /// nearest the desired point; the part is taken to stand at desired + anchor.
    /// </summary>
    public static SnapPair FindAnchorPair(Item part, Vector3 desired, Vector3 anchor, IReadOnlyList<SnapPoint> candidates, float tolerance)
    {
        SnapPoint? attaching = null;
        float best = ANCHOR_SEARCH_DISTANCE;
        foreach (var c in candidates)
        {
            float d = Vector3.Distance(c.Transform.Position, desired);
            if (d < best)
            {
                best = d;
                attaching = c;
            }
        }
        if (attaching is null) return SnapPair.None;
        SnapPoint? draggable = null;
        var partPosition = part.Transform.Position;
        float bestSquared = float.MaxValue;
        foreach (var s in FacingAgainst(part, attaching.Transform.Forward, tolerance))
        {
            if (!SnapPoint.AreCompatible(attaching, s)) continue;
            float d2 = (s.Transform.Position - partPosition + anchor).LengthSquared();
            if (d2 < bestSquared)
            {
                bestSquared = d2;
                draggable = s;
            }
        }
        return new SnapPair(attaching, draggable);
    }

    /// <summary>The nearest compatible, opposite-facing pair of a candidate and a point of the part, closer than 2.</summary>
    public static SnapPair FindClosestPair(Item part, IReadOnlyList<SnapPoint> candidates, float tolerance)
    {
        var pair = SnapPair.None;
        float best = CLOSEST_PAIR_SQUARED_DISTANCE;
        foreach (var a in candidates)
        {
            var aPosition = a.Transform.Position;
            foreach (var s in FacingAgainst(part, a.Transform.Forward, tolerance))
            {
                if (!SnapPoint.AreCompatible(s, a)) continue;
                float d2 = Vector3.DistanceSquared(s.Transform.Position, aPosition);
                if (d2 < best)
                {
                    best = d2;
                    pair = new SnapPair(a, s);
                }
            }
        }
        return pair;
    }

    /// <summary>The part's snap points that face against <paramref name="direction"/> within the tolerance.</summary>
    public static List<SnapPoint> FacingAgainst(Item part, Vector3 direction, float tolerance)
    {
        var result = new List<SnapPoint>();
        foreach (var s in part.snapPoints)
            if (s.Exists() && (direction + s.Transform.Forward).Length() < tolerance) result.Add(s);
        return result;
    }
}
