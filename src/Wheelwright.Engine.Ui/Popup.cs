namespace Wheelwright.Engine.Ui;

/// <summary>
/// A dialog made fresh from a named template for every request (see <see cref="PopupRegistry"/>). It has an
/// ordered list of text labels and an ordered list of buttons; the caller fills the texts, gives one action per
/// button and may add callbacks that run once when the popup has been hidden. Pressing a button runs its action
/// and (unless <see cref="HideOnButtonPress"/> is off) hides the popup. Once hidden the instance is destroyed.
/// </summary>
public sealed class Popup : View
{
    private readonly List<Action> _hiddenCallbacks = new();
    private Action?[] _actions = Array.Empty<Action?>();

    public Popup()
    {
        StartVisible = false;
        Modal = true;
    }

    /// <summary>The template name this popup was made from.</summary>
    public string PopupName { get; internal set; } = "";

    /// <summary>The popup's text labels, in order.</summary>
    public List<Label> Labels { get; set; } = new();

    /// <summary>The popup's buttons, in order.</summary>
    public List<Button> Buttons { get; set; } = new();

    /// <summary>Any button hides the popup after running its action.</summary>
    public bool HideOnButtonPress { get; set; } = true;

    /// <summary>The popup's objects are destroyed once it is hidden.</summary>
    public bool DestroyWhenHidden { get; set; } = true;

    protected override void OnCreated()
    {
        base.OnCreated();
        for (int i = 0; i < Buttons.Count; i++)
        {
            int index = i;
            Buttons[i].Clicked += () => OnButton(index);
        }
    }

    /// <summary>Sets the labels' texts in order; labels beyond the texts keep the template's text.</summary>
    public void SetTexts(params string[] texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (texts.Length > Labels.Count)
            throw new ArgumentException($"Popup '{PopupName}' has {Labels.Count} text labels, fewer than the {texts.Length} texts given.", nameof(texts));
        for (int i = 0; i < texts.Length; i++) Labels[i].Text = texts[i] ?? "";
    }

    /// <summary>Gives the buttons their actions in order (null for none); buttons beyond the actions get none.</summary>
    public void SetButtonActions(params Action?[] actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        if (actions.Length > Buttons.Count)
            throw new ArgumentException($"Popup '{PopupName}' has {Buttons.Count} buttons, fewer than the {actions.Length} actions given.", nameof(actions));
        _actions = (Action?[])actions.Clone();
    }

    /// <summary>Runs once when the popup has been hidden, whichever way it closed.</summary>
    public void AddHiddenCallback(Action callback) => _hiddenCallbacks.Add(callback ?? throw new ArgumentNullException(nameof(callback)));

    /// <summary>The caption of a button (to rename it), or null when it has none.</summary>
    public Label? ButtonCaption(int index) => Buttons[index].Caption;

    private void OnButton(int index)
    {
        if (!IsShown) return;
        if (index < _actions.Length) _actions[index]?.Invoke();
        if (HideOnButtonPress) Hide();
    }

    protected override void OnHidden()
    {
        var callbacks = _hiddenCallbacks.ToArray();
        _hiddenCallbacks.Clear();
        foreach (var c in callbacks) c();
        if (DestroyWhenHidden) Transform.Root.SceneObject.Destroy();
    }
}
