using Wheelwright.Engine;

namespace Wheelwright.Game.Levels;

/// <summary>Keys of a level's views: Tab or the gamepad's Start switches between building and driving.</summary>
public sealed class LevelShortcuts : Component
{
    public Action? drive;
    public Action? build;

    // The view that opens on a switch updates in the same frame and must not switch straight back.
    private static long _lastSwitchFrame = -1;

    protected override void OnUpdate()
    {
        var input = World.Input;
        if (!input.WasKeyPressed(Key.Tab) && !input.WasGamepadPressed(GamepadButton.Start)) return;
        if (Time.FrameCount == _lastSwitchFrame) return;
        _lastSwitchFrame = Time.FrameCount;
        (drive ?? build)?.Invoke();
    }
}
