using System.Numerics;

namespace Wheelwright.Engine.Physics;

/// <summary>
/// Physics settings of a world: gravity, which layers collide with which, whether queries hit trigger colliders,
/// and the solver's knobs. <see cref="Project"/> holds the game's settings; each new world starts from a copy.
/// </summary>
public sealed class PhysicsSettings
{
    public const int LayerCount = 32;
    private readonly uint[] _collides = new uint[LayerCount];

    public PhysicsSettings() => Array.Fill(_collides, uint.MaxValue);

    /// <summary>The project's settings, copied into every physics world when it is created.</summary>
    public static PhysicsSettings Project { get; } = new();

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether ray casts and overlap queries report trigger colliders unless a query says otherwise.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// Steps the solver on Jitter's worker threads when enough bodies are awake to gain from them; notifications
    /// still arrive on the main thread.
    /// </summary>
    public bool Multithreaded { get; set; } = true;

    /// <summary>Jitter's deterministic solve mode: the same inputs give the same motion on every run.</summary>
    public bool Deterministic { get; set; } = true;

    /// <summary>Velocity and position iterations of the contact solver.</summary>
    public (int Solver, int Relaxation) SolverIterations { get; set; } = (8, 4);

    public int Substeps { get; set; } = 1;

    /// <summary>Lets bodies at rest fall asleep (stop being simulated) until something touches them.</summary>
    public bool AllowSleeping { get; set; } = true;

    /// <summary>True when colliders on layers <paramref name="a"/> and <paramref name="b"/> touch.</summary>
    public bool LayersCollide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    /// <summary>Turns collisions (and trigger reports) between two layers off or back on; the matrix is symmetric.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            _collides[a] &= ~(1u << b);
            _collides[b] &= ~(1u << a);
        }
        else
        {
            _collides[a] |= 1u << b;
            _collides[b] |= 1u << a;
        }
        Version++;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return !LayersCollide(a, b);
    }

    /// <summary>Bit mask of the layers that collide with <paramref name="layer"/>.</summary>
    public uint CollisionMask(int layer)
    {
        CheckLayer(layer, nameof(layer));
        return _collides[layer];
    }

    /// <summary>Bumped by every matrix change, so worlds refresh the pairs they already formed.</summary>
    internal int Version { get; private set; }

    public PhysicsSettings Clone()
    {
        var copy = new PhysicsSettings
        {
            Gravity = Gravity,
            QueriesHitTriggers = QueriesHitTriggers,
            Multithreaded = Multithreaded,
            Deterministic = Deterministic,
            SolverIterations = SolverIterations,
            Substeps = Substeps,
            AllowSleeping = AllowSleeping,
        };
        Array.Copy(_collides, copy._collides, LayerCount);
        return copy;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or >= LayerCount) throw new ArgumentOutOfRangeException(name, layer, "Layer must be between 0 and 31.");
    }
}
