namespace Wheelwright.Engine;

/// <summary>
/// A value each world holds its own of, for state behind an entry point that has to stay static (a manager's
/// <c>Instance</c>, an event hub, a cache): kept in a static readonly field, it reads and writes the value of the
/// world given, or of <see cref="GameWorld.Current"/>. Worlds side by side (tests in parallel) never see each
/// other's.
/// </summary>
public sealed class WorldLocal<T> where T : class
{
    private readonly Func<T> _create;

    /// <param name="create">Makes a world's first value; without it a world starts with none.</param>
    public WorldLocal(Func<T>? create = null) => _create = create ?? (() => null!);

    /// <summary>The current world's value; null without a current world (or before one was set).</summary>
    public T? Value
    {
        get => GameWorld.Current is { } world ? Of(world) : null;
        set => Set(GameWorld.Current ?? throw new InvalidOperationException("No game world is running."), value);
    }

    /// <summary>The value of <paramref name="world"/>.</summary>
    public T? Of(GameWorld world) => world.GetLocal<Box>(this, () => new Box { Value = _create() }).Value;

    public void Set(GameWorld world, T? value) => world.GetLocal<Box>(this, () => new Box()).Value = value;

    private sealed class Box
    {
        public T? Value;
    }
}
