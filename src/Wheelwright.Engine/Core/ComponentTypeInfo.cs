using System.Collections.Concurrent;
using System.Reflection;

namespace Wheelwright.Engine;

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasPhysicsStep { get; private init; }

    public static ComponentTypeInfo Of(Type t) => Cache.GetOrAdd(t, static type => new ComponentTypeInfo
    {
        HasUpdate = Overrides(type, "OnUpdate"),
        HasLateUpdate = Overrides(type, "OnLateUpdate"),
        HasPhysicsStep = Overrides(type, "OnPhysicsStep"),
    });

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
