using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Building;
using Wheelwright.Game.Core;
using Xunit;

namespace Wheelwright.Game.Tests.Screen;

/// <summary>Taking build steps back and making them again from the keyboard and the buttons, as a player does.</summary>
public class UndoThroughScreenTests
{
    private static void Chord(ScreenPlayer p, Key key, bool shift = false)
    {
        var steps = new List<UiStep> { UiStep.Press(0, Key.LeftControl, 4), UiStep.Press(1, key) };
        if (shift) steps.Add(UiStep.Press(0, Key.LeftShift, 4));
        p.Play(steps.ToArray());
        p.Step(2);
    }

    [Fact]
    public void Ctrl_Z_Ctrl_Y_Ctrl_Shift_Z_and_the_buttons_walk_the_steps_and_keep_them_through_a_drive()
    {
        using var p = BuildSteps.OpenBuilding("TrainingGrounds");
        var car = p.Builder.car!;
        var inventory = Economy.InventoryManager.Instance()!;
        int stock = inventory.FindItem("Cube")!.Count;
        var block = p.PlaceFirstBlock();
        p.HoldBeside("Cube", block, new Vector3(1.1f, 0, 0));
        p.Click("Connect (Enter)");
        Assert.Equal(2, car.GetPartsCount());
        // The balance line: two blocks and no wheels yet weigh, and warn of nothing.
        p.Step(20);
        var balance = p.World.FindFirst<BalanceIndicator>()!;
        Assert.Equal($"Mass {balance.Balance!.Mass:0.#} kg", balance.label!.Text);
        Assert.True(balance.marker!.SceneObject.ActiveSelf);

        Chord(p, Key.Z);
        Assert.Equal(1, car.GetPartsCount());
        Assert.Equal(stock - 1, inventory.FindItem("Cube")!.Count);
        Chord(p, Key.Y);
        Assert.Equal(2, car.GetPartsCount());
        Chord(p, Key.Z);
        Chord(p, Key.Z, shift: true);
        Assert.Equal(2, car.GetPartsCount());
        Assert.Equal(stock - 2, inventory.FindItem("Cube")!.Count);

        // Kept while driving; the Ctrl+Y of redo is no turn of anything.
        p.Click("Drive  →");
        p.StepUntil(() => p.Manager!.gameState != GameState.BUILDING, what: "driving");
        p.Click("←  Build");
        p.StepUntil(() => p.Builder.isBuilding, what: "building again");
        p.Click(BuildScreen.UndoCaption);
        Assert.Equal(1, car.GetPartsCount());
        p.Click(BuildScreen.RedoCaption);
        Assert.Equal(2, car.GetPartsCount());

        p.Click(BuildScreen.ClearCaption);
        Assert.Equal(0, car.GetPartsCount());
        Assert.Equal(stock, inventory.FindItem("Cube")!.Count);
        p.Click(BuildScreen.UndoCaption);
        Assert.Equal(2, car.GetPartsCount());
        Assert.Equal(stock - 2, inventory.FindItem("Cube")!.Count);
        Assert.True(p.Builder.CanRedo);
    }
}
