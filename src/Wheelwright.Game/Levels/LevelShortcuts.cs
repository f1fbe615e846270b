using System.Runtime.CompilerServices;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Levels;

/// <summary>
/// Keys of a level's views: Tab or the gamepad's Start switches between building and driving. Tab is the screen's
/// own: a part menu or a dialog that is open takes it first (to move focus in it).
/// </summary>
public sealed class LevelShortcuts : Component
{
    public Action? drive;
    public Action? build;

    // The view that opens on a switch updates in the same frame and must not switch straight back.
    private static readonly WorldLocal<StrongBox<long>> LastSwitchFrame = new(() => new StrongBox<long>(-1));
    private Func<Key, bool>? _keyTaker;

    protected override void OnEnabled()
    {
        _keyTaker ??= TakeKey;
        UiSystem.For(World).Keys.Add(KeyRouter.Screen, _keyTaker);
    }

    protected override void OnDisabled()
    {
        if (_keyTaker is not null) UiSystem.Existing(World)?.Keys.Remove(_keyTaker);
    }

    protected override void OnUpdate()
    {
        if (World.Input.WasGamepadPressed(GamepadButton.Start)) Switch();
    }

    private bool TakeKey(Key key)
    {
        if (key != Key.Tab) return false;
        Switch();
        return true;
    }

    private void Switch()
    {
        var last = LastSwitchFrame.Of(World)!;
        if (Time.FrameCount == last.Value) return;
        last.Value = Time.FrameCount;
        (drive ?? build)?.Invoke();
    }
}
