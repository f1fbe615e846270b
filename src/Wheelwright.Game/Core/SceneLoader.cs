using Wheelwright.Engine;

namespace Wheelwright.Game.Core;

/// <summary>Loads a scene by name at the start of the next frame, raising events around it for the loading screen.</summary>
public static class SceneLoader
{
    private static readonly WorldLocal<Action<string>> Listeners = new();

    /// <summary>Raised with the scene name when a load is requested in the current world (the loading screen shows).</summary>
    public static event Action<string>? LoadRequested
    {
        add => Listeners.Value += value;
        remove => Listeners.Value -= value;
    }

    public static void Load(GameWorld world, string sceneName)
    {
        Listeners.Of(world)?.Invoke(sceneName);
        world.LoadScene(sceneName);
    }
}
