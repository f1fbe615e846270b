using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Building;
using Wheelwright.Game.Core;
using Xunit;

namespace Wheelwright.Game.Tests.Screen;

/// <summary>What shows on the menu, the build screen and the driving screen lies side by side, never one over another, in a wide and a small window.</summary>
public class ScreenLayoutTests
{
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_menu_title_and_tabs_keep_clear_of_the_top_bar(int width, int height)
    {
        using var p = ScreenPlayer.Open("Menu", width, height);
        p.StepUntil(() => p.Shows("Sandbox") && p.Shows("Settings"), what: "the menu");
        p.Step(30);
        AssertApart(p, Shown(p, "Settings", "Quit", "Wheelwright", "Sandbox", "Quests", "Adventure").ToList());
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_build_screen_and_its_floating_menu_keep_clear_of_each_other(int width, int height)
    {
        using var p = BuildSteps.OpenBuilding("TrainingGrounds", width, height);
        p.Step(30);
        var fixedParts = Shown(p, "Settings", "Quit", "Drive  →", "Garage · 0", BuildScreen.UndoCaption, BuildScreen.RedoCaption, BuildScreen.ClearCaption)
            .Concat(Objects(p, "BuildUI/Hint", "BuildUI/PartDrawer", "BuildView/Header")).ToList();
        AssertApart(p, fixedParts.Concat(Objects(p, "Tutorial/Drag a part")).ToList());

        // A part in hand in the middle of the platform, at the far right (by the Drive button) and the far left (by
        // the level's panel): the menu beside it covers none of the rest, the hint that shows then included.
        foreach (var x in new[] { 0f, 3.5f, -3.5f })
        {
            p.DragPartTo("Cube", p.OnPlatform(x));
            Assert.True(p.Shows("Place (Enter)"), $"no build menu for a part at {x}");
            var around = fixedParts.Concat(Objects(p, "BuildUI/BuildMenu"));
            if (p.World.FindObject("Tutorial/Place it")?.GetComponent<View>() is { IsVisible: true }) around = around.Concat(Objects(p, "Tutorial/Place it"));
            AssertApart(p, around.ToList());
            p.Press(Key.Escape);
        }
    }

    [Fact]
    public void The_press_that_closes_a_running_hint_reaches_what_lies_under_it()
    {
        using var p = BuildSteps.OpenBuilding("TrainingGrounds");
        var hint = p.World.FindObject("Tutorial/Drag a part")!;
        p.StepUntil(() => hint.GetComponent<View>() is { IsShown: true }, what: "the first hint");
        var centre = hint.GetComponent<RectTransform>()!.ScreenRect.Center;
        var hits = p.Ui.Raycaster.Raycast(centre);
        Assert.DoesNotContain(hits, h => IsWithin(h.Transform, hint));
        p.Click(centre);
        Assert.False(hint.GetComponent<View>()!.IsVisible);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_driving_screen_controls_keep_clear_of_each_other(int width, int height)
    {
        using var p = BuildSteps.OpenBuilding("TrainingGrounds", width, height);
        p.PlaceFirstBlock();
        p.Click("Drive  →");
        p.StepUntil(() => p.Manager!.isDriving(), what: "driving");
        p.Step(30);
        var parts = Shown(p, "←  " + Game.Levels.LevelScreen.BuildCaption).Concat(Objects(p, "DriveView/Speed", "DriveView/Keys")).ToList();
        foreach (var control in new[] { "DriveView/SteeringWheel", "DriveView/ThrottlePad", "DriveView/Joystick", "DriveView/BoostButton", "DriveView/FireButton" })
            if (p.World.FindObject(control) is { ActiveInHierarchy: true } o) parts.Add((control, o.GetComponent<RectTransform>()!.ScreenRect));
        if (p.Shows("Settings")) parts.AddRange(Shown(p, "Settings", "Quit"));
        AssertApart(p, parts);
    }

    private static bool IsWithin(Transform? t, SceneObject root)
    {
        for (; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }

    private static IEnumerable<(string Name, Rect Rect)> Shown(ScreenPlayer p, params string[] captions) =>
        captions.Select(c => (c, UiLocator.Find(p.Ui, c)?.RectTransform.ScreenRect ?? throw new InvalidOperationException($"\"{c}\" is not on screen")));

    private static IEnumerable<(string Name, Rect Rect)> Objects(ScreenPlayer p, params string[] paths) =>
        paths.Select(path => (path, p.World.FindObject(path)?.GetComponent<RectTransform>()?.ScreenRect ?? throw new InvalidOperationException($"no {path}")));

    private static void AssertApart(ScreenPlayer p, IReadOnlyList<(string Name, Rect Rect)> parts)
    {
        var screen = new Rect(0, 0, p.World.Screen.Width, p.World.Screen.Height);
        foreach (var (name, rect) in parts)
        {
            var inside = rect.Intersect(screen);
            Assert.True(MathF.Abs(inside.Width - rect.Width) < 1 && MathF.Abs(inside.Height - rect.Height) < 1, $"{name} {rect} runs off the {screen.Width}×{screen.Height} screen");
        }
        for (int i = 0; i < parts.Count; i++)
        for (int j = i + 1; j < parts.Count; j++)
        {
            var overlap = parts[i].Rect.Intersect(parts[j].Rect);
            Assert.False(overlap.Width > 0.5f && overlap.Height > 0.5f, $"{parts[i].Name} {parts[i].Rect} overlaps {parts[j].Name} {parts[j].Rect}");
        }
    }
}
