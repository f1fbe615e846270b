using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>
/// A short note that confirms an action with nothing else to show for it ("Copied"): it fades in low in the
/// middle of the screen, stays a moment and fades out, taking no input. A new note restarts the wait.
/// </summary>
public sealed class Toast : Component
{
    public const int SortingOrder = 1500;
    public const float SHOW_TIME = 1.6f;

    public View? view;
    public Label? label;

    private float _remaining;

    /// <summary>The note being shown, or null once it has started fading out.</summary>
    public string? Message => view is { IsVisible: true } && _remaining > 0 ? label?.Text : null;

    public void Show(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        if (label is not null) label.Text = message;
        _remaining = SHOW_TIME;
        view?.Show();
    }

    protected override void OnUpdate()
    {
        if (_remaining <= 0) return;
        // Unscaled: a note shown from a paused screen still goes away.
        _remaining -= Time.UnscaledDeltaTime;
        if (_remaining <= 0) view?.Hide();
    }

    /// <summary>A detached toast canvas above every dialog.</summary>
    public static Toast Build()
    {
        var theme = UiTheme.Default;
        var canvas = UiBuilder.CanvasTemplate("Toast", SortingOrder);
        canvas.Interactive = false;
        var pill = canvas.Panel("Note").Place(AnchorPreset.Bottom, new Vector2(240, 52), new Vector2(0, -230));
        pill.Color = theme.DialogPanel;
        pill.BorderColor = theme.Accent;
        pill.BorderThickness = 2;
        pill.CornerRadius = 26;
        pill.RaycastTarget = false;
        var text = pill.Label("", theme.FontBody, HorizontalAlign.Center, "Text");
        text.Stretch();
        text.Color = theme.Text;
        var view = canvas.AsView(ViewTransition.Fade, startVisible: false);
        var toast = canvas.SceneObject.AddComponent<Toast>();
        toast.view = view;
        toast.label = text;
        return toast;
    }
}
