using System.Numerics;
using Wheelwright.Game.Building;
using Xunit;

namespace Wheelwright.Game.Tests.Building;

/// <summary>The top line follows the part in hand: held, it says to let go; let go, it says which button comes next.</summary>
public class BuildHintTests
{
    private static readonly Vector3 Centre = new(0, BuilderFixture.Top + 0.5f, 0);

    [Fact]
    public void A_first_part_says_release_while_held_and_place_once_let_go()
    {
        using var f = new BuilderFixture();
        f.Take("Beam3", Centre);
        f.Builder.StartDragging(Vector3.Zero);
        f.Builder.SnapDraggable(Centre, putOnGround: true);
        f.Builder.CheckIsOnPlatform();
        f.Step(3);
        Assert.True(f.Builder.CanPut());
        Assert.Equal(BuildHints.PlaceHint, BuildHints.HintFor(f.Builder));

        f.Builder.PauseDragging();
        Assert.Equal(BuildHints.PlaceReadyHint, BuildHints.HintFor(f.Builder));
    }

    [Fact]
    public void A_wheel_against_the_chassis_says_release_while_held_and_connect_once_let_go()
    {
        using var f = new BuilderFixture();
        var body = f.Build("Beam3", Centre);
        var at = body.Transform.Position + new Vector3(0.7f, 0, 1f);
        f.Take("Wheel", at);
        f.Builder.StartDragging(Vector3.Zero);
        f.Builder.SnapDraggable(at, putOnGround: false);
        f.Builder.CheckIsOnPlatform();
        f.Step(3);
        Assert.True(f.Builder.CanConnect());
        Assert.Equal(BuildHints.ConnectHint, BuildHints.HintFor(f.Builder));

        f.Builder.PauseDragging();
        Assert.Equal(BuildHints.ConnectReadyHint, BuildHints.HintFor(f.Builder));
    }
}
