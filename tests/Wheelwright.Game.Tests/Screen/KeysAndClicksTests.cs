using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Items;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Screen;

/// <summary>Keys and clicks on the build screen, played through the screen: one press does one thing, exactly once.</summary>
public class KeysAndClicksTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    // The drawer card clicked last kept the focus, and Enter pressed it: a fresh block went on at the middle of the screen.
    public void Enter_puts_the_part_where_the_connect_button_does_whatever_the_pointer_did_since(bool withEnter)
    {
        using var p = BuildSteps.OpenBuilding("TrainingGrounds");
        var block = p.PlaceFirstBlock();
        var preview = p.HoldBeside("Cube", block, new Vector3(1.1f, 0, 0));
        if (withEnter)
        {
            p.Play(UiStep.Move(0, new Vector2(200, 300)), UiStep.Move(3, new Vector2(1000, 250)));
            p.Press(Key.Enter);
        }
        else p.Click("Connect (Enter)");

        var placed = p.Builder.car!.parts!.SceneObject.GetComponentsInHierarchy<Item>().Where(i => !ReferenceEquals(i, block)).ToList();
        var part = Assert.Single(placed);
        Assert.True(Vector3.Distance(preview, part.Transform.Position) < 0.05f, $"placed at {part.Transform.Position}, the preview was at {preview}");
        Assert.Null(p.Builder.DraggedObject);
    }

    [Fact]
    public void One_Esc_on_an_open_part_menu_closes_the_menu_and_leaves_the_game_running()
    {
        using var p = BuildSteps.OpenBuilding("TrainingGrounds");
        var block = p.PlaceFirstBlock();
        p.Click(p.ScreenOf(block.Transform.Position));
        Assert.True(p.Shows("Close (Esc)"));

        p.Press(Key.Escape);

        Assert.False(p.Builder.buildMenuPanel!.ActiveSelf);
        Assert.False(p.Builder.IsCarBodyPartSelected);
        Assert.Equal(1f, p.World.Time.TimeScale);
        Assert.False(p.World.FindFirst<PauseGameDialog>()!.View!.IsVisible);
        // The next Esc is the screen's: it pauses.
        p.Press(Key.Escape);
        Assert.True(p.World.FindFirst<PauseGameDialog>()!.View!.IsVisible);
    }

    [Fact]
    public void Tab_with_a_part_selected_moves_focus_to_its_switches_and_keeps_the_menu_open()
    {
        using var p = BuildSteps.OpenBuilding("TrainingGrounds");
        var block = p.PlaceFirstBlock();
        p.HoldBeside("Wheel", block, new Vector3(-1.1f, 0, 0));
        p.Click("Connect (Enter)");
        var wheel = p.Builder.car!.parts!.SceneObject.GetComponentsInHierarchy<Item>().Single(i => !ReferenceEquals(i, block));
        p.Click(p.ScreenOf(wheel.Transform.Position));
        Assert.Same(wheel, p.Builder.selectedCarBodyPart);

        p.Press(Key.Tab);

        Assert.True(p.Builder.isBuilding, "Tab switched to driving");
        Assert.True(p.Builder.buildMenuPanel!.ActiveSelf);
        Assert.Same(UiLocator.Find(p.Ui, "Steer"), p.Ui.Focused);
        // Space works the focused switch, and Tab goes on to the next one.
        p.Press(Key.Space);
        Assert.True(wheel.GetComponent<Game.Car.WheelMotorProperties>()!.steer);
        p.Press(Key.Tab);
        Assert.Same(UiLocator.Find(p.Ui, "Drive"), p.Ui.Focused);
    }

    [Fact]
    // Seen at two frames a second: the frame that saw the press on the card already had the pointer over the
    // platform, so the press also orbited the camera, and the release only stopped the orbit: the part stuck to the pointer.
    public void A_part_dragged_out_of_the_drawer_in_a_few_slow_frames_is_let_go_where_it_was_dropped()
    {
        using var p = BuildSteps.OpenBuilding("TrainingGrounds");
        var card = p.Locate("Cube");
        var target = p.ScreenOf(p.OnPlatform());

        p.Do(UiStep.Move(0, card));
        p.Do(UiStep.Down(0, card), UiStep.Move(0, card - new Vector2(0, 40)), UiStep.Move(0, card - new Vector2(0, 200)));
        p.Do(UiStep.Move(0, target), UiStep.Up(0, target));
        p.Step(ScreenPlayer.SettleFrames);

        Assert.NotNull(p.Builder.DraggedObject);
        Assert.False(p.Builder.IsDragging, "the part still follows the pointer after the release");
        Assert.False(p.Builder.IsCameraDragging);
        Assert.True(p.Shows("Place (Enter)"));
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_still_clicks()
    {
        using var p = BuildSteps.OpenBuilding("TrainingGrounds");
        var drive = p.Locate("Drive  →");

        // Both edges fall between two frames, as at a few frames a second.
        p.Play(UiStep.Move(0, drive), UiStep.Down(1, drive), UiStep.Up(1, drive));

        Assert.NotEqual(Game.Core.GameState.BUILDING, p.Manager!.gameState);
    }
}
