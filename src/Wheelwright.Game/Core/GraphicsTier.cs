using Wheelwright.Engine;

namespace Wheelwright.Game.Core;

/// <summary>A one-line description of the rendering set-up for the start-up log.</summary>
internal static class GraphicsTier
{
    public static string Describe(GameWorld world) =>
        $"{world.Renderer.GetType().Name}, {world.Screen.Width}x{world.Screen.Height}, shadows {world.RenderSettings.Shadows}, MSAA {world.RenderSettings.AntiAliasing}x";
}
