using System.Numerics;
using System.Runtime.CompilerServices;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// The UI of one world: it lays out every canvas, routes the pointer and the keyboard to elements, and draws
/// all canvases into the renderer's 2D overlay in sorting order after the frame's late updates. It lives on a
/// persistent object made on first use; the game makes it at start-up (<see cref="For"/>) so that its update,
/// which marks the pointer as consumed when it is over UI, runs before the world's pointer handling.
/// </summary>
public sealed class UiSystem : Component
{
    private static readonly ConditionalWeakTable<GameWorld, UiSystem> Systems = new();

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _layers = new();
    private readonly List<UiElement> _hits = new();
    private readonly List<Selectable> _focusables = new();
    private readonly Stack<List<RectTransform>> _childListPool = new();
    private readonly PointerEventData _pointer = new();
    private UiDrawContext? _drawContext;
    private AudioSource? _clickSource;
    private long _registrations;
    private bool _pressActive;
    private bool _clickEligible;
    private IPointerDownHandler? _downTarget;
    private IPointerUpHandler? _upTarget;
    private IPointerClickHandler? _clickTarget;
    private IDragHandler? _dragTarget;
    private UiElement? _hoverTop;
    private bool _layoutStale = true;
    private int _laidOutWidth, _laidOutHeight;

    public UiSystem() => Popups = new PopupRegistry(this);

    /// <summary>The UI system of a world, made (on a persistent object) when the world has none yet.</summary>
    public static UiSystem For(GameWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (Systems.TryGetValue(world, out var existing) && existing.Exists()) return existing;
        var o = new SceneObject("UiSystem");
        var system = o.AddComponent<UiSystem>();
        Systems.AddOrUpdate(world, system);
        world.AddToScene(o);
        o.DontDestroyOnLoad();
        return system;
    }

    /// <summary>The UI system of a world if it has one; never makes one.</summary>
    public static UiSystem? Existing(GameWorld world) => Systems.TryGetValue(world, out var s) && s.Exists() ? s : null;

    public UiTheme Theme { get; set; } = UiTheme.Default;

    /// <summary>The clipboard text fields use; the window back end installs the system clipboard.</summary>
    public IClipboard Clipboard { get; set; } = new InMemoryClipboard();

    /// <summary>Popup templates by name, and the requests for fresh popups.</summary>
    public PopupRegistry Popups { get; }

    /// <summary>Finds the elements under a screen point.</summary>
    public UiRaycaster Raycaster => new(this);

    /// <summary>The sound buttons and toggles play when pressed, through the "UIVolume" mixer parameter.</summary>
    public AudioClip? ClickSound { get; set; }

    /// <summary>Reference units the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 8f;

    /// <summary>The element with keyboard focus, or null.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>Focus came from the keyboard, so the focus ring shows.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>The pointer was over an element at this frame's update.</summary>
    public bool IsPointerOverUi => _hoverTop is not null;

    /// <summary>A focused element takes typed keys (a text field), so the game should not read the keyboard.</summary>
    public bool KeyboardCaptured { get; private set; }

    /// <summary>Canvases drawn as layers, bottom first, as of the last layout.</summary>
    public IReadOnlyList<Canvas> Layers => _layers;

    protected override void OnCreated()
    {
        _clickSource = SceneObject.AddComponent<AudioSource>();
        _clickSource.MixerParameter = "UIVolume";
    }

    // ---- canvases ----

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        canvas.RegistrationSequence = ++_registrations;
        _canvases.Add(canvas);
        _layoutStale = true;
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        _layoutStale = true;
    }

    // ---- frame ----

    // The pointer meets the rectangles the player saw, laid out after last frame's late updates; only a new canvas or
    // a new screen size needs a fresh layout first.
    protected override void OnUpdate()
    {
        if (_layoutStale || World.Screen.Width != _laidOutWidth || World.Screen.Height != _laidOutHeight) Layout();
        HandlePointer();
        HandleKeyboard();
    }

    protected override void OnLateUpdate()
    {
        Layout();
        Draw();
    }

    /// <summary>Places every rectangle for the current screen size.</summary>
    public void Layout()
    {
        var screen = World.Screen;
        var area = new Rect(0, 0, screen.Width, screen.Height);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            if (canvas.ParentCanvas is not null) continue;
            var rt = canvas.RectTransform;
            rt.LayoutAsRoot(area, screen.UiScale * canvas.ScaleFactor);
            LayoutChildren(rt);
        }
        RebuildLayers();
        _layoutStale = false;
        _laidOutWidth = screen.Width;
        _laidOutHeight = screen.Height;
    }

    private void LayoutChildren(RectTransform rt)
    {
        var o = rt.SceneObject;
        var children = rt.Transform.Children;
        if (children.Count == 0) return;
        if (Find<LayoutGroup>(o) is { } group)
        {
            var list = _childListPool.Count > 0 ? _childListPool.Pop() : new List<RectTransform>();
            list.Clear();
            for (int i = 0; i < children.Count; i++)
            {
                var c = children[i].SceneObject;
                if (c.ActiveSelf && !c.IsDestroyed && c.GetComponent<RectTransform>() is { } crt && !IsHiddenView(c)) list.Add(crt);
            }
            if (group.Arrange(rt, list) && rt.Parent is { } parent && Find<Canvas>(o) is null) rt.Layout(parent.ScreenRect, rt.Scale);
            list.Clear();
            _childListPool.Push(list);
        }
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].SceneObject;
            if (!c.ActiveSelf || c.IsDestroyed || IsHiddenView(c)) continue;
            if (c.GetComponent<RectTransform>() is not { } crt) continue;
            crt.Layout(rt.ScreenRect, rt.Scale);
            LayoutChildren(crt);
        }
    }

    private void RebuildLayers()
    {
        _layers.Clear();
        foreach (var c in _canvases)
            if (c.IsLayer && LayerVisible(c)) _layers.Add(c);
        // Stable by registration so equal orders keep the order canvases appeared in.
        _layers.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.RegistrationSequence.CompareTo(b.RegistrationSequence));
    }

    private static bool LayerVisible(Canvas canvas)
    {
        for (var t = canvas.Transform; t is not null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf || IsHiddenView(t.SceneObject)) return false;
        return true;
    }

    // ---- drawing ----

    private void Draw()
    {
        var renderer = World.Renderer;
        _drawContext ??= new UiDrawContext(renderer.Overlay, renderer.Text, Theme);
        var ctx = _drawContext;
        ctx.List = renderer.Overlay;
        ctx.Text = renderer.Text;
        ctx.Theme = Theme;
        foreach (var layer in _layers)
        {
            ctx.Reset();
            ctx.Scale = layer.Scale;
            DrawNode(layer.RectTransform, layer, ctx);
        }
    }

    private static void DrawNode(RectTransform rt, Canvas layer, UiDrawContext ctx)
    {
        var o = rt.SceneObject;
        if (!ReferenceEquals(o, layer.SceneObject) && o.GetComponent<Canvas>() is { IsLayer: true, Enabled: true }) return;
        var view = Find<View>(o);
        if (view is { IsVisible: false }) return;
        bool transformed = false;
        if (view is not null && view.Visibility < 1f)
        {
            var (scale, offset, alpha) = view.TransitionPose();
            ctx.PushTransform(scale, rt.ScreenRect.Center, offset * rt.Scale, alpha);
            transformed = true;
        }
        if (!ctx.IsClippedAway(rt.ScreenRect))
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiElement { Enabled: true, IsDestroyed: false } e) e.Draw(ctx);
            var children = rt.Transform.Children;
            if (children.Count > 0)
            {
                if (rt.ClipChildren) ctx.PushClip(rt.ScreenRect);
                for (int i = 0; i < children.Count; i++)
                {
                    var c = children[i].SceneObject;
                    if (c.ActiveSelf && !c.IsDestroyed && c.GetComponent<RectTransform>() is { } crt) DrawNode(crt, layer, ctx);
                }
                if (rt.ClipChildren) ctx.PopClip();
            }
            for (int i = 0; i < components.Count; i++)
                if (components[i] is UiElement { Enabled: true, IsDestroyed: false } e) e.DrawOverChildren(ctx);
        }
        if (transformed) ctx.PopTransform();
    }

    // ---- pointer ----

    private void HandlePointer()
    {
        var input = World.Input;
        var p = input.PointerPosition;
        // Every transition since the last frame, where it happened: a press and release inside one frame still click.
        var transitions = input.PointerTransitions;
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            Hover(t.Position);
            if (t.Down) BeginPress(t.Position);
            else if (_pressActive)
            {
                ContinuePress();
                EndPress();
            }
        }
        Hover(p);
        _pointer.Delta = input.PointerDelta;
        if (_pressActive && input.PointerHeld) ContinuePress();
        if (_pressActive && !input.PointerHeld) EndPress();

        if (input.ScrollDelta != 0 && Bubble<IScrollHandler>(_hoverTop) is { } scroll)
        {
            _pointer.ScrollDelta = input.ScrollDelta;
            scroll.OnScroll(_pointer);
            _pointer.ScrollDelta = 0;
        }
        if (_hoverTop is not null || _pressActive) input.PointerConsumed = true;
    }

    private void Hover(Vector2 p)
    {
        _hits.Clear();
        Raycaster.Raycast(p, _hits);
        _hoverTop = _hits.Count > 0 ? _hits[0] : null;
        _pointer.CurrentElement = _hoverTop;
        _pointer.Position = p;
    }

    private void BeginPress(Vector2 p)
    {
        _pointer.PressPosition = p;
        _pointer.PressedElement = _hoverTop;
        _pointer.Dragging = false;
        _pointer.UseDragThreshold = true;
        _pointer.Delta = Vector2.Zero;
        if (_hoverTop is null)
        {
            SetFocus(null, false);
            return;
        }
        _pressActive = true;
        _clickEligible = true;
        _downTarget = Bubble<IPointerDownHandler>(_hoverTop);
        _upTarget = Bubble<IPointerUpHandler>(_hoverTop);
        _clickTarget = Bubble<IPointerClickHandler>(_hoverTop);
        _dragTarget = Bubble<IDragHandler>(_hoverTop);
        var selectable = Bubble<Selectable>(_hoverTop);
        SetFocus(selectable is { Focusable: true, IsInteractable: true } ? selectable : null, false);
        _downTarget?.OnPointerDown(_pointer);
    }

    private void ContinuePress()
    {
        if (_dragTarget is null || IsGone(_dragTarget)) return;
        if (!_pointer.Dragging)
        {
            float moved = Vector2.Distance(_pointer.Position, _pointer.PressPosition);
            if (_pointer.UseDragThreshold && moved < DragThreshold * World.Screen.UiScale) return;
            _pointer.Dragging = true;
            if (_pointer.UseDragThreshold) _clickEligible = false;
            _dragTarget.OnBeginDrag(_pointer);
            if (moved > 0) _dragTarget.OnDrag(_pointer);
            return;
        }
        if (_pointer.Delta != Vector2.Zero) _dragTarget.OnDrag(_pointer);
    }

    private void EndPress()
    {
        _pressActive = false;
        if (_upTarget is not null && !IsGone(_upTarget)) _upTarget.OnPointerUp(_pointer);
        if (_pointer.Dragging && _dragTarget is not null && !IsGone(_dragTarget)) _dragTarget.OnEndDrag(_pointer);
        if (_clickEligible && _clickTarget is Component target && !IsGone(_clickTarget) && IsSelfOrAncestor(target.Transform, _hoverTop))
            _clickTarget.OnPointerClick(_pointer);
        _pointer.Dragging = false;
        _downTarget = null;
        _upTarget = null;
        _clickTarget = null;
        _dragTarget = null;
    }

    /// <summary>True when the pointer is over this element or one of its descendants and nothing above them.</summary>
    internal bool IsHovering(Component c) => _hoverTop is not null && IsSelfOrAncestor(c.Transform, _hoverTop);

    private static bool IsSelfOrAncestor(Transform t, UiElement? element)
    {
        for (var x = element?.Transform; x is not null; x = x.Parent)
            if (ReferenceEquals(x, t)) return true;
        return false;
    }

    private static bool IsGone(object handler) => handler is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled);

    /// <summary>The first enabled component of type T on the element's object or its ancestors.</summary>
    private static T? Bubble<T>(UiElement? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
            if (Find<T>(t.SceneObject) is { } found) return found;
        return null;
    }

    // ---- keyboard ----

    /// <summary>Moves focus to an element (or clears it); the ring shows when the keyboard moved it.</summary>
    public void SetFocus(Selectable? target, bool visible)
    {
        FocusVisible = target is not null && visible;
        if (ReferenceEquals(Focused, target)) return;
        var old = Focused;
        Focused = target;
        if (old.Exists()) old.OnFocusChanged(false);
        target?.OnFocusChanged(true);
    }

    /// <summary>Who else takes key presses, below an open dialog; see <see cref="KeyRouter"/>.</summary>
    public KeyRouter Keys { get; } = new();

    private void HandleKeyboard()
    {
        var input = World.Input;
        if (Keys.IsCaptured)
        {
            // A text field under a blocking overlay must not go on typing.
            SetFocus(null, false);
            KeyboardCaptured = true;
            var pressedKeys = input.KeysPressed;
            for (int i = 0; i < pressedKeys.Count; i++)
            {
                if (input.IsKeyConsumed(pressedKeys[i])) continue;
                Keys.OfferCaptured(pressedKeys[i]);
                input.ConsumeKey(pressedKeys[i]);
            }
            return;
        }
        if (Focused is { } f && (!f.Exists() || !f.IsInteractable || !IsOnShownPath(f.SceneObject))) SetFocus(null, false);
        bool taken = Focused?.OnKeyboard(input) ?? false;
        KeyboardCaptured = taken;
        var modal = TopmostModal(shownOnly: false);
        var scope = modal is null ? TopmostKeyboardScope() : null;
        var pressed = input.KeysPressed;
        for (int i = 0; i < pressed.Count; i++)
        {
            var key = pressed[i];
            if (input.IsKeyConsumed(key)) continue;
            // A text field keeps what it typed; Tab and Esc still move on and close.
            if ((taken && key is not (Key.Tab or Key.Escape)) || Route(key, input, modal, scope)) input.ConsumeKey(key);
        }
        // Held keys repeat focus moves, like their first press.
        if (!taken && input.WasKeyPressedOrRepeated(Key.Tab) && !pressed.Contains(Key.Tab) && (modal is not null || scope is not null)) MoveFocus(input.Shift ? -1 : 1);
        if (!taken && Focused is { } focused && FocusVisible && InFocusScope(focused) && RepeatedArrow(input, pressed) is { } dir && !focused.OnNavigate(dir))
            MoveFocus(dir is MoveDirection.Left or MoveDirection.Up ? -1 : 1);
    }

    /// <summary>
    /// One press to its one taker: an open dialog takes every key; a shown keyboard scope its Tab, and Enter, Space
    /// and arrows for a control focused from the keyboard; then the router's handlers; then the screen-wide keys.
    /// </summary>
    private bool Route(Key key, InputState input, View? modal, KeyboardScope? scope)
    {
        if (modal is not null)
        {
            if (key == Key.Escape) CloseTopDialog();
            else WorkFocus(key, input, anyFocus: true);
            return true;
        }
        if (scope is not null && WorkFocus(key, input, anyFocus: false)) return true;
        if (Keys.Offer(key)) return true;
        if (key == Key.Escape) return CloseTopDialog();
        return WorkFocus(key, input, anyFocus: false);
    }

    /// <summary>Tab moves focus; Enter or Space presses the focused control, an arrow moves from it. True when used.</summary>
    private bool WorkFocus(Key key, InputState input, bool anyFocus)
    {
        if (key == Key.Tab)
        {
            MoveFocus(input.Shift ? -1 : 1);
            return true;
        }
        // Focus a click left behind shows no ring: Enter then belongs to the game, not to the control last clicked.
        if (Focused is not { } focused || !(anyFocus || FocusVisible) || !InFocusScope(focused)) return false;
        if (key is Key.Enter or Key.Space)
        {
            focused.OnSubmit();
            return true;
        }
        if (ArrowOf(key) is { } dir)
        {
            if (!focused.OnNavigate(dir)) MoveFocus(dir is MoveDirection.Left or MoveDirection.Up ? -1 : 1);
            return true;
        }
        return false;
    }

    private static MoveDirection? ArrowOf(Key key) => key switch
    {
        Key.Left => MoveDirection.Left,
        Key.Right => MoveDirection.Right,
        Key.Up => MoveDirection.Up,
        Key.Down => MoveDirection.Down,
        _ => null,
    };

    private static MoveDirection? RepeatedArrow(InputState input, IReadOnlyList<Key> pressed)
    {
        foreach (var key in (ReadOnlySpan<Key>)[Key.Left, Key.Right, Key.Up, Key.Down])
            if (input.WasKeyPressedOrRepeated(key) && !pressed.Contains(key)) return ArrowOf(key);
        return null;
    }

    /// <summary>Moves focus forward (+1) or back (−1) among the focusable elements in scope, wrapping around.</summary>
    public void MoveFocus(int step)
    {
        var list = BuildFocusScope();
        if (list.Count == 0) return;
        int i = Focused is null ? -1 : list.IndexOf(Focused);
        int next = i < 0 ? (step > 0 ? 0 : list.Count - 1) : ((i + step) % list.Count + list.Count) % list.Count;
        SetFocus(list[next], visible: true);
    }

    /// <summary>
    /// The elements Tab cycles through, in drawing order: those of the top-most shown modal view (a dialog) when
    /// there is one, otherwise those of every interactive canvas, top-most canvas first.
    /// </summary>
    public IReadOnlyList<Selectable> FocusScope() => BuildFocusScope();

    private List<Selectable> BuildFocusScope()
    {
        _focusables.Clear();
        var inner = (Component?)TopmostModal(shownOnly: true) ?? TopmostKeyboardScope();
        if (inner is not null)
        {
            if (inner.SceneObject.GetComponent<RectTransform>() is { } root) CollectFocusables(root, _focusables);
            return _focusables;
        }
        for (int i = _layers.Count - 1; i >= 0; i--)
            if (_layers[i].Interactive) CollectFocusables(_layers[i].RectTransform, _focusables);
        return _focusables;
    }

    private bool InFocusScope(Selectable s) => BuildFocusScope().Contains(s);

    /// <summary>The top-most modal view that is shown (or, unless <paramref name="shownOnly"/>, still showing or hiding).</summary>
    private View? TopmostModal(bool shownOnly)
    {
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            if (!_layers[i].Interactive) continue;
            var found = shownOnly
                ? FindTopmost<View>(_layers[i].RectTransform, _layers[i], static v => v.Modal && v.IsShown)
                : FindTopmost<View>(_layers[i].RectTransform, _layers[i], static v => v.Modal && v.IsVisible);
            if (found is not null) return found;
        }
        return null;
    }

    private KeyboardScope? TopmostKeyboardScope()
    {
        for (int i = _layers.Count - 1; i >= 0; i--)
            if (_layers[i].Interactive && FindTopmost<KeyboardScope>(_layers[i].RectTransform, _layers[i], static _ => true) is { } s) return s;
        return null;
    }

    private void CollectFocusables(RectTransform rt, List<Selectable> into)
    {
        var o = rt.SceneObject;
        if (Find<View>(o) is { IsShown: false }) return;
        foreach (var c in o.Components)
            if (c is Selectable { Focusable: true, Enabled: true, Interactable: true } s) into.Add(s);
        foreach (var child in rt.Transform.Children)
        {
            var co = child.SceneObject;
            if (co.ActiveSelf && !co.IsDestroyed && co.GetComponent<RectTransform>() is { } crt && co.GetComponent<Canvas>() is not { IsLayer: true }) CollectFocusables(crt, into);
        }
    }

    /// <summary>Runs the top-most "close on escape" behaviour of a shown view, if any.</summary>
    public bool CloseTopDialog()
    {
        for (int i = _layers.Count - 1; i >= 0; i--)
        {
            if (!_layers[i].Interactive) continue;
            var closer = FindTopmost<CloseOnEscape>(_layers[i].RectTransform, _layers[i], static c => c.CanClose);
            if (closer is null) continue;
            closer.Close();
            return true;
        }
        return false;
    }

    /// <summary>The last-drawn enabled T in a layer (so the one on top) that passes a test.</summary>
    private static T? FindTopmost<T>(RectTransform rt, Canvas layer, Func<T, bool> test) where T : Component
    {
        var o = rt.SceneObject;
        if (!ReferenceEquals(o, layer.SceneObject) && o.GetComponent<Canvas>() is { IsLayer: true }) return null;
        if (IsHiddenView(o)) return null;
        var children = rt.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i].SceneObject;
            if (c.ActiveSelf && !c.IsDestroyed && c.GetComponent<RectTransform>() is { } crt && FindTopmost(crt, layer, test) is { } found) return found;
        }
        return Find<T>(o) is { } own && test(own) ? own : null;
    }

    // ---- shared helpers ----

    /// <summary>First enabled, live component of type T on an object.</summary>
    internal static T? Find<T>(SceneObject o) where T : class
    {
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i] is { Enabled: true, IsDestroyed: false }) return t;
        return null;
    }

    internal static bool IsHiddenView(SceneObject o) => Find<View>(o) is { IsVisible: false };

    /// <summary>The object and all its ancestors are active and no view among them is hidden.</summary>
    private static bool IsOnShownPath(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf || IsHiddenView(t.SceneObject)) return false;
        return true;
    }

    internal void PlayClick()
    {
        if (ClickSound is not null && _clickSource.Exists()) _clickSource.PlayOneShot(ClickSound);
    }
}
