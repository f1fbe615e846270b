using Wheelwright.Engine;

namespace Wheelwright.Game.Core;

/// <summary>Loads a scene by name at the start of the next frame, raising events around it for the loading screen.</summary>
public static class SceneLoader
{
    /// <summary>Raised with the scene name when a load is requested (the loading screen shows).</summary>
    public static event Action<string>? LoadRequested;

    public static void Load(GameWorld world, string sceneName)
    {
        LoadRequested?.Invoke(sceneName);
        world.LoadScene(sceneName);
    }
}
