using Wheelwright.Engine;

namespace Wheelwright;

/// <summary>Makes the game's component types nameable in content and registers every scene.</summary>
internal static class GameContent
{
    public static void Register(GameWorld world, AssetDatabase assets)
    {
        ComponentTypes.Register(typeof(Wheelwright.Game.Core.ApplicationStartup).Assembly);
        ComponentTypes.Register(typeof(Wheelwright.Engine.Ui.UiSystem).Assembly);
        ComponentTypes.Register(typeof(Wheelwright.Engine.Physics.RigidBody).Assembly);
        assets.RegisterScenes(world);
        // Screens built in code, each openable alone with --scene for a look at it.
        world.RegisterScene("RenderShowcase", Wheelwright.Engine.Raylib.RenderShowcaseScene.Build);
        world.RegisterScene(RenderCalibrationScene.Name, RenderCalibrationScene.Build);
        world.RegisterScene("UiShowcase", Wheelwright.Engine.Ui.UiShowcaseScene.Build);
        world.RegisterScene(Wheelwright.Engine.Physics.PhysicsTestScene.Name, Wheelwright.Engine.Physics.PhysicsTestScene.Build);
        world.RegisterScene(Wheelwright.Game.Building.BuildTestScene.SceneName, Wheelwright.Game.Building.BuildTestScene.Build);
        world.RegisterScene(Wheelwright.Game.Ui.SettingsScreenScene.Name, Wheelwright.Game.Ui.SettingsScreenScene.Build);
        world.RegisterScene(Wheelwright.Game.Ui.DialogsShowcaseScene.Name, Wheelwright.Game.Ui.DialogsShowcaseScene.Build);
    }
}
