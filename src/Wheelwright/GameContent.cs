using System.Reflection;
using Wheelwright.Engine;
using Wheelwright.Showcase;

namespace Wheelwright;

/// <summary>Makes the game's component types nameable in content and registers every scene.</summary>
internal static class GameContent
{
    public static void Register(GameWorld world, AssetDatabase assets)
    {
        RegisterComponentTypes();
        assets.RegisterScenes(world);
        foreach (var (name, build) in ShowcaseScenes())
        {
            world.RegisterScene(name, build);
        }
    }

    /// <summary>Makes every component type of the game nameable in content, so templates can be read without a world.</summary>
    public static void RegisterComponentTypes()
    {
        ComponentTypes.Register(typeof(Wheelwright.Game.Core.ApplicationStartup).Assembly);
        ComponentTypes.Register(typeof(Wheelwright.Engine.Ui.UiSystem).Assembly);
        ComponentTypes.Register(typeof(Wheelwright.Engine.Physics.RigidBody).Assembly);
        ComponentTypes.Register(typeof(ShowcaseSceneAttribute).Assembly);
    }

    /// <summary>Screens built in code, each openable alone with --scene for a look at it: every class marked <see cref="ShowcaseSceneAttribute"/>.</summary>
    public static IEnumerable<(string Name, Action<Scene> Build)> ShowcaseScenes() =>
        from type in typeof(ShowcaseSceneAttribute).Assembly.GetExportedTypes()
        let mark = type.GetCustomAttribute<ShowcaseSceneAttribute>()
        where mark is not null
        orderby mark.Name
        select (mark.Name, type.GetMethod("Build", BindingFlags.Public | BindingFlags.Static, [typeof(Scene)]) is { } build
            ? build.CreateDelegate<Action<Scene>>()
            : throw new InvalidOperationException($"{type.Name} is marked as a showcase scene but has no public static Build(Scene)."));
}
