using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Levels;

/// <summary>
/// Esc on the main menu asks whether to quit, as desktop games do. It takes the key at the screen's layer, so a
/// dialog or a text field that is open (settings, the exit question itself) takes the press first.
/// </summary>
public sealed class MenuEscape : Component
{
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

    private static bool TakeKey(Key key)
    {
        if (key != Key.Escape) return false;
        GlobalUiManager.Instance?.ShowExitConfirmation();
        return true;
    }
}
