using System.Numerics;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// Draws tyre marks behind sliding wheels of the vehicle on its object: one strip per wheel, kept as a dynamic
/// custom mesh in world space; the oldest marks give way to new ones.
/// </summary>
public sealed class TireEffects : Component
{
    private const float MinSegmentLength = 0.25f;
    private const float RebuildInterval = 0.1f;

    /// <summary>Width of the marks in metres.</summary>
    public float TireWidth = 0.3f;

    /// <summary>Most mark segments kept, over all wheels.</summary>
    public int MaxSegments = 600;

    public Color MarkColor = new(0.08f, 0.08f, 0.08f, 0.75f);

    private readonly List<(Vector3 A, Vector3 B, Vector3 C, Vector3 D)> _quads = new();
    private readonly Dictionary<WheelCollider, (Vector3 Left, Vector3 Right, Vector3 Centre)> _last = new();
    private SceneObject? _marks;
    private MeshRenderer? _renderer;
    private bool _changed;
    private float _sinceRebuild;

    /// <summary>Segments currently drawn.</summary>
    public int SegmentCount => _quads.Count;

    /// <summary>Takes every mark off the ground, as when the car goes back to its start for another run.</summary>
    public void ClearMarks()
    {
        _quads.Clear();
        _last.Clear();
        _changed = false;
        if (_marks.Exists()) _marks.Destroy();
        _marks = null;
        _renderer = null;
    }

    protected override void OnEnabled()
    {
        if (_marks.Exists()) _marks.SetActive(true);
    }

    protected override void OnDisabled()
    {
        if (_marks.Exists()) _marks.SetActive(false);
        _last.Clear();
    }

    protected override void OnDestroyed()
    {
        if (_marks.Exists()) _marks.Destroy();
    }

    protected override void OnPhysicsStep()
    {
        var vehicle = GetComponent<VehicleController>();
        if (vehicle is null) return;
        foreach (var entry in vehicle.Wheels)
        {
            if (entry.Collider is not { } wheel) continue;
            if (!wheel.IsSliding)
            {
                _last.Remove(wheel);
                continue;
            }
            var n = wheel.ContactNormal;
            var centre = wheel.ContactPoint + n * 0.02f;
            var right = Vector3.Cross(n, wheel.Transform.Forward);
            right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) * (TireWidth * 0.5f) : Vector3.UnitX * (TireWidth * 0.5f);
            var left = centre - right;
            var rightEdge = centre + right;
            if (_last.TryGetValue(wheel, out var prev))
            {
                if (Vector3.DistanceSquared(prev.Centre, centre) < MinSegmentLength * MinSegmentLength) continue;
                if (_quads.Count >= Math.Max(1, MaxSegments)) _quads.RemoveAt(0);
                _quads.Add((prev.Left, prev.Right, rightEdge, left));
                _changed = true;
            }
            _last[wheel] = (left, rightEdge, centre);
        }
    }

    protected override void OnLateUpdate()
    {
        _sinceRebuild += Time.DeltaTime;
        if (!_changed || _sinceRebuild < RebuildInterval) return;
        _sinceRebuild = 0f;
        _changed = false;
        var vertices = new Vector3[_quads.Count * 4];
        var indices = new int[_quads.Count * 6];
        for (int i = 0; i < _quads.Count; i++)
        {
            var (a, b, c, d) = _quads[i];
            vertices[i * 4] = a; vertices[i * 4 + 1] = b; vertices[i * 4 + 2] = c; vertices[i * 4 + 3] = d;
            // Counter-clockwise seen from above.
            indices[i * 6] = i * 4; indices[i * 6 + 1] = i * 4 + 3; indices[i * 6 + 2] = i * 4 + 2;
            indices[i * 6 + 3] = i * 4; indices[i * 6 + 4] = i * 4 + 2; indices[i * 6 + 5] = i * 4 + 1;
        }
        if (!_marks.Exists())
        {
            _marks = World.CreateObject($"{Name} tyre marks");
            _renderer = _marks.AddComponent<MeshRenderer>();
            _renderer.CastShadows = false;
        }
        _renderer!.Material = new Material { Color = MarkColor, Smoothness = 0f };
        _renderer.Mesh = Mesh.Custom(vertices, indices);
    }
}
