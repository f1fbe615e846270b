using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Building;

namespace Wheelwright.Game.Models;

/// <summary>
/// Folds the saved-vehicles strip into one "Garage · n" button so an empty or idle garage does not hide the car.
/// The button (or G) opens the strip; its close button, Esc or G fold it again. Ctrl+S saves in either state;
/// a save made while folded flashes the count and scrolls the list to the new vehicle on the next opening.
/// While open, the strip is only as wide as its entries need, up to the screen width, then the list scrolls.
/// </summary>
public sealed class SavedModelsGarage : Component
{
    /// <summary>Seconds the count glows after it grows.</summary>
    public const float FLASH_TIME = 0.9f;

    public ModelsManager? manager;
    public CarBuilder? carBuilder;

    /// <summary>The folded state: one button with the count.</summary>
    public View? buttonView;
    public Button? button;

    /// <summary>The open strip and its rectangle, whose width follows the entries.</summary>
    public View? stripView;
    public RectTransform? strip;

    /// <summary>Count labels: the button's caption and the strip's heading.</summary>
    public Label? buttonCaption;
    public Label? heading;

    /// <summary>The ring that pulses around the button when the count grows.</summary>
    public Image? flashRing;

    /// <summary>Shown in the list while it has no entries.</summary>
    public SceneObject? emptyNote;

    /// <summary>Everything in the strip other than the list: actions column, gaps and edges.</summary>
    public float chromeWidth;
    public float emptyNoteWidth;
    public float entryWidth;
    public float entrySpacing;
    public float listPadding;

    /// <summary>Margin kept free on each side of the screen.</summary>
    public float screenMargin = 12f;

    private int _count = -1;
    private float _flash;
    private bool _scrollOnOpen;
    private Func<Key, bool>? _keyTaker;

    /// <summary>The strip is open or opening.</summary>
    public bool IsOpen => stripView is { State: ViewState.Shown or ViewState.Showing };

    /// <summary>The listed saved vehicles.</summary>
    public int Count => manager?.savedModelsData.Count ?? 0;

    /// <summary>The count glow is still running.</summary>
    public bool IsFlashing => _flash > 0;

    public static string CountCaption(int count) =>
        "Garage · " + count.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void Open()
    {
        if (stripView is null || IsOpen) return;
        buttonView?.Hide();
        stripView.Show();
        FitWidth();
        if (_scrollOnOpen && manager is not null && strip?.GetComponentInHierarchy<ScrollView>() is { } scroll)
            manager.StartRoutine(Utils.AnimationUtils.AnimateScrollHorizontal(scroll, 1f, ModelsManager.SCROLL_TIME));
        _scrollOnOpen = false;
    }

    public void Close()
    {
        if (stripView is null || !IsOpen) return;
        stripView.Hide();
        buttonView?.Show();
    }

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    protected override void OnUpdate()
    {
        HandleKeys(World.Input);
        TrackCount();
        FitWidth();
        AnimateFlash();
    }

    protected override void OnEnabled()
    {
        _keyTaker ??= TakeKey;
        UiSystem.For(World).Keys.Add(KeyRouter.Panel, _keyTaker);
    }

    protected override void OnDisabled()
    {
        if (_keyTaker is not null) UiSystem.Existing(World)?.Keys.Remove(_keyTaker);
    }

    // Below the part menu and above pause: Esc closes the open strip.
    private bool TakeKey(Key key)
    {
        if (key != Key.Escape || stripView is not { IsShown: true } || carBuilder is { isBuilding: false }) return false;
        Close();
        return true;
    }

    private void HandleKeys(InputState input)
    {
        var ui = UiSystem.For(World);
        if (ui.KeyboardCaptured || ui.Popups.Open.Count > 0) return;
        if (carBuilder is { isBuilding: false }) return;
        if (input.Control)
        {
            if (input.WasKeyPressed(Key.S)) manager?.SaveCurrentModel();
            return;
        }
        if (input.WasKeyPressed(Key.G)) Toggle();
    }

    private void TrackCount()
    {
        int count = Count;
        if (count == _count) return;
        // The first reading is the list as stored, not a save.
        if (_count >= 0 && count > _count)
        {
            _flash = FLASH_TIME;
            if (!IsOpen) _scrollOnOpen = true;
        }
        _count = count;
        string caption = CountCaption(count);
        if (buttonCaption is not null) buttonCaption.Text = caption;
        if (heading is not null) heading.Text = caption;
    }

    private void FitWidth()
    {
        if (strip is null || manager?.SavedModelsContentPanel is not { } content) return;
        int entries = 0;
        foreach (var child in content.Transform.Children)
            if (child.SceneObject is { ActiveSelf: true, IsDestroyed: false }) entries++;
        float list = entries == 0 ? emptyNoteWidth : 2 * listPadding + entries * entryWidth + (entries - 1) * entrySpacing;
        emptyNote?.SetActive(entries == 0);
        float room = (strip.Parent?.Size.X ?? float.MaxValue) - 2 * screenMargin;
        float width = MathF.Min(chromeWidth + list, MathF.Max(chromeWidth + emptyNoteWidth, room));
        strip.SizeDelta = strip.SizeDelta with { X = width };
    }

    private void AnimateFlash()
    {
        if (_flash <= 0) return;
        _flash = MathF.Max(0, _flash - Time.UnscaledDeltaTime);
        float t = _flash / FLASH_TIME;
        var theme = UiTheme.Default;
        if (flashRing is not null)
        {
            flashRing.SceneObject.SetActive(t > 0);
            // Grows outwards as it fades, so it reads as a pulse rather than a border.
            float grow = 10f * (1f - t);
            flashRing.RectTransform.SizeDelta = new Vector2(grow, grow) + new Vector2(4, 4);
            flashRing.BorderColor = theme.Accent.WithAlpha(t);
        }
        var glow = Color.Lerp(theme.Text, theme.Accent, t);
        if (buttonCaption is not null) buttonCaption.Color = glow;
        if (heading is not null) heading.Color = Color.Lerp(theme.TextMuted, theme.Accent, t);
    }
}
