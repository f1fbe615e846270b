using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// A one-line text field. While focused it takes typed text and the editing keys: left/right (with Shift to
/// select), Home/End, Backspace/Delete, Ctrl+A, Ctrl+C/X/V through the UI system's clipboard, and Enter to
/// submit. A click places the caret; dragging selects.
/// </summary>
public sealed class InputField : Selectable, IPointerDownHandler, IDragHandler
{
    private string _text = "";
    private int _caret;
    private int _anchor;
    private float _scrollPx;
    private float _blinkStart;

    public string Text
    {
        get => _text;
        set => SetText(value ?? "", notify: true);
    }

    /// <summary>Draws every character as '*' and refuses copy and cut, for passwords.</summary>
    public bool Masked { get; set; }

    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    private int _characterLimit;

    /// <summary>Most characters the field holds; 0 for no limit. Lowering it cuts the text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _characterLimit = value;
            SetText(_text, notify: true);
        }
    }

    /// <summary>Font size in reference units.</summary>
    public float FontSize { get; set; } = UiTheme.Default.FontBody;

    public int CaretPosition => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when Enter is pressed.</summary>
    public event Action<string>? Submitted;

    /// <summary>Sets the text without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string text) => SetText(text ?? "", notify: false);

    /// <summary>Puts the caret at an index, extending the selection from its anchor when asked.</summary>
    public void MoveCaret(int index, bool extendSelection)
    {
        _caret = Math.Clamp(index, 0, _text.Length);
        if (!extendSelection) _anchor = _caret;
        _blinkStart = SceneObject.World?.Time.UnscaledTime ?? 0;
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>Replaces the selection with text (typing, pasting), within the character limit.</summary>
    public void Insert(string text)
    {
        var clean = new string(text.Where(static c => c >= ' ' && c != '\u007f').ToArray());
        int start = SelectionStart, end = SelectionEnd;
        if (CharacterLimit > 0) clean = clean[..Math.Min(clean.Length, Math.Max(0, CharacterLimit - (_text.Length - (end - start))))];
        if (clean.Length == 0 && start == end) return;
        SetText(_text[..start] + clean + _text[end..], notify: true);
        MoveCaret(start + clean.Length, false);
    }

    protected internal override bool OnKeyboard(InputState input)
    {
        if (!IsInteractable) return false;
        bool shift = input.Shift, ctrl = input.Control;
        if (ctrl && input.WasKeyPressed(Key.A)) SelectAll();
        else if (ctrl && input.WasKeyPressed(Key.C)) { if (!Masked && SelectionEnd > SelectionStart) Ui.Clipboard.SetText(SelectedText); }
        else if (ctrl && input.WasKeyPressed(Key.X)) { if (!Masked && SelectionEnd > SelectionStart) { Ui.Clipboard.SetText(SelectedText); Insert(""); } }
        else if (ctrl && input.WasKeyPressed(Key.V)) Insert(Ui.Clipboard.GetText().Replace("\r", "").Replace("\n", " "));
        else if (input.WasKeyPressedOrRepeated(Key.Backspace)) Erase(-1);
        else if (input.WasKeyPressedOrRepeated(Key.Delete)) Erase(+1);
        else if (input.WasKeyPressedOrRepeated(Key.Left)) MoveCaret(!shift && SelectionEnd > SelectionStart ? SelectionStart : _caret - 1, shift);
        else if (input.WasKeyPressedOrRepeated(Key.Right)) MoveCaret(!shift && SelectionEnd > SelectionStart ? SelectionEnd : _caret + 1, shift);
        else if (input.WasKeyPressed(Key.Home)) MoveCaret(0, shift);
        else if (input.WasKeyPressed(Key.End)) MoveCaret(_text.Length, shift);
        else if (input.WasKeyPressed(Key.Enter)) Submitted?.Invoke(_text);
        else if (!ctrl && input.TextTyped.Length > 0) Insert(input.TextTyped);
        return true;
    }

    private void Erase(int direction)
    {
        if (SelectionEnd == SelectionStart)
        {
            if (direction < 0 && _caret == 0 || direction > 0 && _caret == _text.Length) return;
            _anchor = _caret + direction;
        }
        Insert("");
    }

    private void SetText(string text, bool notify)
    {
        if (CharacterLimit > 0 && text.Length > CharacterLimit) text = text[..CharacterLimit];
        if (text == _text) return;
        _text = text;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        if (notify) ValueChanged?.Invoke(_text);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable) return;
        e.UseDragThreshold = false;
        MoveCaret(IndexAt(e.Position.X), SceneObject.World!.Input.Shift);
    }

    public void OnBeginDrag(PointerEventData e) { }
    public void OnDrag(PointerEventData e) => MoveCaret(IndexAt(e.Position.X), true);
    public void OnEndDrag(PointerEventData e) { }

    protected internal override void OnFocusChanged(bool focused)
    {
        if (!focused) _anchor = _caret;
        _blinkStart = SceneObject.World?.Time.UnscaledTime ?? 0;
    }

    // What the field draws: the text, or as many stars for a password.
    private string Shown => Masked ? new string('*', _text.Length) : _text;

    private float TextLeft(float scale) => RectTransform.ScreenRect.X + 14 * scale - _scrollPx;

    /// <summary>The caret index nearest a screen x.</summary>
    private int IndexAt(float x)
    {
        var measurer = SceneObject.World!.Renderer.Text;
        float px = FontSize * RectTransform.Scale;
        float left = TextLeft(RectTransform.Scale);
        float previous = 0;
        var shown = Shown;
        for (int i = 1; i <= _text.Length; i++)
        {
            float w = measurer.Measure(shown[..i], px).X;
            if (x < left + (previous + w) / 2) return i - 1;
            previous = w;
        }
        return _text.Length;
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var t = ctx.Theme;
        var r = RectTransform.ScreenRect;
        bool focused = IsFocused;
        ctx.FillRect(r, IsInteractable ? t.FieldBackground : t.Disabled, t.ControlCornerRadius);
        ctx.StrokeRect(r, focused ? t.Accent : t.PanelBorder, focused ? 2 : t.BorderThickness, t.ControlCornerRadius);
        DrawFocusRing(ctx, t.ControlCornerRadius);

        float px = ctx.Px(FontSize), pad = ctx.Px(14);
        var shown = Shown;
        float inner = r.Width - 2 * pad;
        float caretX = ctx.Text.Measure(shown[.._caret], px).X;
        // Scroll just enough to keep the caret inside the field.
        if (caretX - _scrollPx > inner) _scrollPx = caretX - inner;
        if (caretX - _scrollPx < 0) _scrollPx = caretX;
        float left = r.X + pad - _scrollPx, top = r.Y + (r.Height - px) / 2;

        ctx.PushClip(new Rect(r.X + pad, r.Y, inner, r.Height));
        if (_text.Length == 0) ctx.DrawText(Placeholder, new Vector2(r.X + pad, top), px, t.TextMuted);
        else
        {
            if (focused && SelectionEnd > SelectionStart)
            {
                float x0 = ctx.Text.Measure(shown[..SelectionStart], px).X, x1 = ctx.Text.Measure(shown[..SelectionEnd], px).X;
                ctx.FillRect(new Rect(left + x0, top - ctx.Px(2), x1 - x0, px + ctx.Px(4)), t.Selection);
            }
            ctx.DrawText(shown, new Vector2(left, top), px, IsInteractable ? t.Text : t.DisabledText);
        }
        bool blinkOn = ((SceneObject.World!.Time.UnscaledTime - _blinkStart) % 1f) < 0.55f;
        if (focused && blinkOn) ctx.FillRect(new Rect(left + caretX, top - ctx.Px(2), MathF.Max(1, ctx.Px(2)), px + ctx.Px(4)), t.Accent);
        ctx.PopClip();
    }
}
