using Wheelwright.Engine;
using Wheelwright.Engine.Physics;
using Wheelwright.Game.Car;
using Wheelwright.Showcase;

namespace Wheelwright.Game.Tests.Car;

/// <summary>The real assets folder, with the game's, the physics' and the showcase's component types nameable.</summary>
internal static class GameContent
{
    public static string AssetsRoot { get; } = FindAssets();

    public static AssetDatabase Open(string? root = null)
    {
        ComponentTypes.Register(typeof(CarBody).Assembly);
        ComponentTypes.Register(typeof(RigidBody).Assembly);
        ComponentTypes.Register(typeof(ShowcaseSceneAttribute).Assembly);
        return new AssetDatabase(root ?? AssetsRoot);
    }

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException("No assets folder with scenes/ above the test's folder.");
    }

    /// <summary>Ids of every catalogue record in assets/items.</summary>
    public static IEnumerable<string> ItemIds() =>
        Directory.GetFiles(Path.Combine(AssetsRoot, "items"), "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;
}
