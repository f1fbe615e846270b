using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Game.Building;
using Xunit;

namespace Wheelwright.Game.Tests.Building;

/// <summary>Where the floating build menu goes when what it wants to cover is taken.</summary>
public class BuildMenuPlacementTests
{
    private static readonly Vector2 Canvas = new(1280, 720);
    private static readonly Vector2 Menu = new(260, 400);
    private static readonly Rect Drawer = new(12, 552, 1256, 156);
    private static readonly Rect DriveButton = new(1056, 472, 200, 64);
    private static readonly Rect Hint = new(380, 108, 520, 160);

    public static TheoryData<Vector2, string> Wishes => new()
    {
        { new Vector2(660, 100), "beside a part in the middle, under the hint" },
        { new Vector2(1100, 200), "beside a part at the far right, over the Drive button" },
        { new Vector2(300, 300), "low, over the drawer" },
        { new Vector2(-50, -80), "off the top left" },
    };

    [Theory]
    [MemberData(nameof(Wishes))]
    public void The_menu_lands_inside_the_screen_clear_of_every_panel(Vector2 wanted, string why)
    {
        var taken = new[] { Drawer, DriveButton, Hint };
        var p = BuildMenu.FreeSpot(wanted, Menu, Canvas, taken);
        var menu = new Rect(p.X, p.Y, Menu.X, Menu.Y);
        Assert.True(p.X >= 0 && p.Y >= 0 && menu.Right <= Canvas.X && menu.Bottom <= Canvas.Y, $"{why}: {menu} is off screen");
        foreach (var r in taken)
        {
            var overlap = menu.Intersect(r);
            Assert.False(overlap.Width > 0 && overlap.Height > 0, $"{why}: {menu} covers {r}");
        }
    }

    [Fact]
    public void A_clear_wish_is_kept_and_a_blocked_one_moves_the_least_it_must()
    {
        Assert.Equal(new Vector2(100, 60), BuildMenu.FreeSpot(new Vector2(100, 60), Menu, Canvas, [DriveButton]));
        // Over the Drive button's top edge by 20: up by 20 and the clearance, not across the screen.
        var moved = BuildMenu.FreeSpot(new Vector2(1000, 92), Menu, Canvas, [DriveButton]);
        Assert.Equal(new Vector2(1000, DriveButton.Y - BuildMenu.CLEARANCE - Menu.Y), moved);
    }

    [Fact]
    public void The_menu_keeps_off_the_vehicle_where_there_is_room_and_covers_it_rather_than_the_drive_button()
    {
        var vehicle = new Rect(560, 280, 160, 160);
        var beside = BuildMenu.FreeSpot(new Vector2(560, 100), Menu, Canvas, [Drawer, DriveButton], [vehicle]);
        var menu = new Rect(beside.X, beside.Y, Menu.X, Menu.Y);
        var overlap = menu.Intersect(vehicle);
        Assert.False(overlap.Width > 0 && overlap.Height > 0, $"{menu} covers the vehicle");
        // A vehicle as wide as the screen leaves no room: the menu covers it, never the drawer or the button.
        var wide = new Rect(0, 60, 1280, 480);
        var over = BuildMenu.FreeSpot(new Vector2(1100, 200), Menu, Canvas, [Drawer, DriveButton], [wide]);
        Assert.Equal(new Vector2(1100 - 80, DriveButton.Y - BuildMenu.CLEARANCE - Menu.Y), over);
    }

    [Fact]
    public void With_no_clear_spot_the_menu_still_stays_on_screen()
    {
        var everything = new Rect(0, 0, 1280, 720);
        Assert.Equal(new Vector2(1020, 320), BuildMenu.FreeSpot(new Vector2(1200, 500), Menu, Canvas, [everything]));
    }
}
