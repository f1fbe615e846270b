using Wheelwright.Engine;

namespace Wheelwright;

/// <summary>Makes the game's component types nameable in content and registers every scene.</summary>
internal static class GameContent
{
    public static void Register(GameWorld world, AssetDatabase assets)
    {
        ComponentTypes.Register(typeof(Wheelwright.Game.Core.ApplicationStartup).Assembly);
        assets.RegisterScenes(world);
    }
}
