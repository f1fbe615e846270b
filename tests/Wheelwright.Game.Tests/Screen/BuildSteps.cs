using System.Numerics;
using Wheelwright.Game.Core;
using Wheelwright.Game.Items;
using Xunit;

namespace Wheelwright.Game.Tests.Screen;

/// <summary>What a player does on the build screen, step by step through the screen.</summary>
internal static class BuildSteps
{
    /// <summary>Opens a level and waits for its build screen.</summary>
    public static ScreenPlayer OpenBuilding(string scene, int width = 1280, int height = 720)
    {
        var p = ScreenPlayer.Open(scene, width, height);
        p.StepUntil(() => p.Manager?.gameState == GameState.BUILDING && p.Builder.isBuilding, what: "build mode");
        p.Step(ScreenPlayer.SettleFrames);
        return p;
    }

    /// <summary>A point on the platform top, relative to its centre.</summary>
    public static Vector3 OnPlatform(this ScreenPlayer p, float x = 0, float z = 0)
    {
        var centre = p.Builder.buildPlatform!.Transform.Position;
        return new Vector3(centre.X + x, p.Builder.BuildHeight, centre.Z + z);
    }

    /// <summary>The first block, dragged from the drawer to the middle of the platform and put down.</summary>
    public static Item PlaceFirstBlock(this ScreenPlayer p)
    {
        p.DragPartTo("Cube", p.OnPlatform());
        p.Click("Place (Enter)");
        Assert.Equal(1, p.Builder.car!.GetPartsCount());
        return p.Builder.car.parts!.SceneObject.GetComponentsInHierarchy<Item>().Single();
    }

    /// <summary>Drags a part to the ground beside a placed block; the part in hand then shows its green preview.</summary>
    public static Vector3 HoldBeside(this ScreenPlayer p, string card, Item block, Vector3 side)
    {
        var at = block.Transform.Position + side;
        p.DragPartTo(card, new Vector3(at.X, p.Builder.BuildHeight, at.Z));
        Assert.True(p.Shows("Connect (Enter)"), $"{card} beside the block cannot be connected");
        return p.Builder.DraggedObject!.Transform.Position;
    }
}
