using System.Numerics;

namespace Wheelwright.Engine.Ui;

/// <summary>
/// Builds UI in code with the theme's look. Every method makes a complete object (configured before it joins
/// the parent, so its components start up fully set) and returns its main component for further settings:
/// <code>
/// var canvas = UiBuilder.Canvas(scene, "Menu");
/// var panel = canvas.Panel().Place(AnchorPreset.Center, new(480, 320));
/// panel.VerticalLayout(padding: 24);
/// panel.Label("Are you sure?");
/// panel.Button("Exit", world.RequestQuit);
/// </code>
/// Parents may be live (in a scene) or detached (a template).
/// </summary>
public static class UiBuilder
{
    // ---- roots ----

    /// <summary>A screen-covering canvas in a loaded scene.</summary>
    public static Canvas Canvas(Scene scene, string name, int sortingOrder = 0)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var world = scene.World ?? throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        var canvas = CanvasTemplate(name, sortingOrder);
        world.AddToScene(canvas.SceneObject);
        if (ReferenceEquals(scene, world.PersistentScene)) canvas.SceneObject.DontDestroyOnLoad();
        return canvas;
    }

    /// <summary>A detached canvas: the root of a template (a popup, a list entry).</summary>
    public static Canvas CanvasTemplate(string name, int sortingOrder = 0)
    {
        var o = New(name, Vector2.Zero);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    // ---- placement ----

    /// <summary>Anchors an element at a preset with a size and an offset (reference units).</summary>
    public static T Place<T>(this T element, AnchorPreset anchors, Vector2 size, Vector2 position = default) where T : Component
    {
        var rt = RectOf(element);
        rt.SetAnchors(anchors);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return element;
    }

    /// <summary>Stretches an element over its parent, inset by a margin on every side.</summary>
    public static T Stretch<T>(this T element, float margin = 0) where T : Component
    {
        var rt = RectOf(element);
        rt.SetAnchors(AnchorPreset.StretchAll);
        rt.SizeDelta = new Vector2(-2 * margin, -2 * margin);
        rt.AnchoredPosition = Vector2.Zero;
        return element;
    }

    /// <summary>Sets the element's size (reference units), as a layout group reads it.</summary>
    public static T Size<T>(this T element, float width, float height) where T : Component
    {
        RectOf(element).SizeDelta = new Vector2(width, height);
        return element;
    }

    // ---- containers ----

    /// <summary>An empty container stretched over the parent.</summary>
    public static RectTransform Group(this Component parent, string name = "Group")
    {
        var o = New(name, Vector2.Zero);
        var rt = o.GetComponent<RectTransform>()!;
        rt.SetAnchors(AnchorPreset.StretchAll);
        return Attach(o, parent, rt);
    }

    /// <summary>A themed panel (dark, translucent, rounded, thin border) stretched over the parent.</summary>
    public static Image Panel(this Component parent, string name = "Panel")
    {
        var theme = UiTheme.Default;
        var o = New(name, Vector2.Zero);
        o.GetComponent<RectTransform>()!.SetAnchors(AnchorPreset.StretchAll);
        var image = o.AddComponent<Image>();
        image.Color = theme.Panel;
        image.CornerRadius = theme.CornerRadius;
        image.BorderColor = theme.PanelBorder;
        image.BorderThickness = theme.BorderThickness;
        return Attach(o, parent, image);
    }

    /// <summary>The panel of a dialog: a themed panel, but opaque.</summary>
    public static Image DialogPanel(this Component parent, string name = "Dialog")
    {
        var image = parent.Panel(name);
        image.Color = UiTheme.Default.DialogPanel;
        return image;
    }

    /// <summary>A full-screen dimming layer that swallows the pointer (behind dialogs).</summary>
    public static Image Overlay(this Component parent, string name = "Overlay")
    {
        var o = New(name, Vector2.Zero);
        o.GetComponent<RectTransform>()!.SetAnchors(AnchorPreset.StretchAll);
        var image = o.AddComponent<Image>();
        image.Color = UiTheme.Default.Overlay;
        return Attach(o, parent, image);
    }

    public static VerticalLayoutGroup VerticalLayout(this Component container, float? spacing = null, float padding = 0, bool fitContent = false) =>
        AddLayout<VerticalLayoutGroup>(container, spacing, padding, fitContent);

    public static HorizontalLayoutGroup HorizontalLayout(this Component container, float? spacing = null, float padding = 0, bool fitContent = false) =>
        AddLayout<HorizontalLayoutGroup>(container, spacing, padding, fitContent);

    public static GridLayoutGroup GridLayout(this Component container, Vector2 cellSize, int columns = 0, float? spacing = null, float padding = 0, bool fitContent = false)
    {
        var grid = AddLayout<GridLayoutGroup>(container, spacing, padding, fitContent);
        grid.CellSize = cellSize;
        grid.Columns = columns;
        return grid;
    }

    /// <summary>Makes the element's object a view that shows and hides with a transition.</summary>
    public static View AsView(this Component element, ViewTransition transition = ViewTransition.Pop, bool startVisible = true)
    {
        var view = element.SceneObject.GetComponent<View>() ?? element.SceneObject.AddComponent<View>();
        view.Transition = transition;
        if (!startVisible && view.IsVisible) view.SetVisibleInstantly(false);
        view.StartVisible = startVisible;
        return view;
    }

    /// <summary>
    /// A scroll view over the parent with a content child that stacks entries (vertical) or lines them up
    /// (horizontal) and grows to fit them, and a draggable bar over its far edge.
    /// </summary>
    public static ScrollView ScrollView(this Component parent, out RectTransform content, bool vertical = true, float? spacing = null, float padding = 0)
    {
        var o = New("ScrollView", Vector2.Zero);
        o.GetComponent<RectTransform>()!.SetAnchors(AnchorPreset.StretchAll);
        o.GetComponent<RectTransform>()!.ClipChildren = true;
        var scroll = o.AddComponent<ScrollView>();
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        var c = New("Content", Vector2.Zero);
        content = c.GetComponent<RectTransform>()!;
        if (vertical)
        {
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(1, 0);
        }
        else
        {
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(0, 1);
        }
        content.Pivot = Vector2.Zero;
        content.SizeDelta = Vector2.Zero;
        if (vertical) AddLayout<VerticalLayoutGroup>(content, spacing, padding, fitContent: true);
        else AddLayout<HorizontalLayoutGroup>(content, spacing, padding, fitContent: true);
        scroll.Content = content;
        c.Transform.SetParent(o.Transform, false);
        var b = New("Scrollbar", Vector2.Zero);
        var bar = b.AddComponent<Scrollbar>();
        bar.ScrollView = scroll;
        bar.PlaceAlongEdge();
        b.Transform.SetParent(o.Transform, false);
        return Attach(o, parent, scroll);
    }

    // ---- content ----

    public static Image Image(this Component parent, Color color, string name = "Image")
    {
        var o = New(name, new Vector2(100, 100));
        var image = o.AddComponent<Image>();
        image.Color = color;
        return Attach(o, parent, image);
    }

    public static RawImage RawImage(this Component parent, Texture2D? texture = null, string name = "RawImage")
    {
        var o = New(name, new Vector2(128, 128));
        var image = o.AddComponent<RawImage>();
        image.Texture = texture;
        return Attach(o, parent, image);
    }

    /// <summary>A text label; a font size of 0 takes the theme's body size.</summary>
    public static Label Label(this Component parent, string text, float fontSize = 0, HorizontalAlign align = HorizontalAlign.Left, string name = "Label")
    {
        float size = fontSize > 0 ? fontSize : UiTheme.Default.FontBody;
        var o = New(name, new Vector2(320, size * 1.6f));
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        return Attach(o, parent, label);
    }

    /// <summary>A centred heading.</summary>
    public static Label Title(this Component parent, string text) =>
        parent.Label(text, UiTheme.Default.FontTitle, HorizontalAlign.Center, "Title");

    // ---- controls ----

    /// <summary>A button with a centred caption.</summary>
    public static Button Button(this Component parent, string caption, Action? onClick = null, ButtonStyle style = ButtonStyle.Primary, string? name = null)
    {
        var theme = UiTheme.Default;
        var o = New(name ?? caption + "Button", new Vector2(200, theme.ControlHeight));
        var button = o.AddComponent<Button>();
        button.Style = style;
        if (onClick is not null) button.Clicked += onClick;
        AddStretchedLabel(o, caption, theme.FontBody, HorizontalAlign.Center, 8);
        return Attach(o, parent, button);
    }

    /// <summary>A toggle with its caption to the right of the indicator.</summary>
    public static Toggle Toggle(this Component parent, string caption, bool isOn = false, ToggleGroup? group = null, Action<bool>? onChanged = null, ToggleStyle style = ToggleStyle.Checkbox)
    {
        var theme = UiTheme.Default;
        var o = New(caption + "Toggle", new Vector2(240, 40));
        var toggle = o.AddComponent<Toggle>();
        toggle.Style = style;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        if (onChanged is not null) toggle.ValueChanged += onChanged;
        float indent = (style == ToggleStyle.Switch ? 28 * 1.8f : 28) + 12;
        var label = AddStretchedLabel(o, caption, theme.FontBody, HorizontalAlign.Left, 0);
        var rt = label.SceneObject.GetComponent<RectTransform>()!;
        rt.SizeDelta = new Vector2(-indent, 0);
        rt.AnchoredPosition = new Vector2(indent / 2, 0);
        return Attach(o, parent, toggle);
    }

    /// <summary>Makes a container's object the group of the toggles that name it.</summary>
    public static ToggleGroup ToggleGroup(this Component container, bool allowSwitchOff = false)
    {
        var group = container.SceneObject.GetComponent<ToggleGroup>() ?? container.SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        return group;
    }

    public static Slider Slider(this Component parent, float min, float max, float value, Action<float>? onChanged = null, bool wholeNumbers = false)
    {
        var o = New("Slider", new Vector2(300, 40));
        var slider = o.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        if (onChanged is not null) slider.ValueChanged += onChanged;
        return Attach(o, parent, slider);
    }

    public static InputField InputField(this Component parent, string placeholder = "", Action<string>? onSubmit = null)
    {
        var o = New("InputField", new Vector2(320, UiTheme.Default.ControlHeight));
        var field = o.AddComponent<InputField>();
        field.Placeholder = placeholder;
        if (onSubmit is not null) field.Submitted += onSubmit;
        return Attach(o, parent, field);
    }

    // ---- on-screen driving controls ----

    public static Joystick Joystick(this Component parent, float diameter = 200)
    {
        var o = New("Joystick", new Vector2(diameter, diameter));
        return Attach(o, parent, o.AddComponent<Joystick>());
    }

    public static SteeringWheel SteeringWheel(this Component parent, float diameter = 240)
    {
        var o = New("SteeringWheel", new Vector2(diameter, diameter));
        return Attach(o, parent, o.AddComponent<SteeringWheel>());
    }

    /// <summary>A throttle pad with forward and backward fill bars growing from its middle.</summary>
    public static ThrottlePad ThrottlePad(this Component parent, Vector2 size)
    {
        var theme = UiTheme.Default;
        var o = New("ThrottlePad", size);
        var pad = o.AddComponent<ThrottlePad>();
        pad.ForwardFill = AddFillBar(o, "ForwardFill", theme.Accent, top: true);
        pad.BackwardFill = AddFillBar(o, "BackwardFill", theme.Danger, top: false);
        return Attach(o, parent, pad);
    }

    // ---- dialogs ----

    /// <summary>
    /// A dialog template for <see cref="PopupRegistry.Register"/>: a dimmed screen, a centred panel with
    /// <paramref name="labelCount"/> text labels (the first a title-sized line when there are several) and a row
    /// of buttons with the given captions (the first the main action). Esc closes it.
    /// </summary>
    public static SceneObject DialogTemplate(string name, int labelCount, params string[] buttonCaptions)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(labelCount);
        ArgumentNullException.ThrowIfNull(buttonCaptions);
        var theme = UiTheme.Default;
        var canvas = CanvasTemplate(name, 1000);
        var popup = canvas.SceneObject.AddComponent<Popup>();
        popup.Transition = ViewTransition.Fade;
        canvas.SceneObject.AddComponent<CloseOnEscape>();
        canvas.Overlay();

        float width = 560;
        var panel = canvas.DialogPanel().Place(AnchorPreset.Center, new Vector2(width, 0));
        var layout = panel.VerticalLayout(spacing: theme.Spacing * 1.5f, padding: theme.Padding * 1.5f, fitContent: true);
        layout.ChildAlignment = LayoutAlign.Center;
        for (int i = 0; i < labelCount; i++)
        {
            bool title = i == 0 && labelCount > 1;
            var label = panel.Label("", title ? theme.FontTitle : theme.FontBody, HorizontalAlign.Center, title ? "Title" : $"Text{i + 1}");
            label.Wrap = true;
            label.Size(width, title ? 44 : 64);
            popup.Labels.Add(label);
        }
        if (buttonCaptions.Length > 0)
        {
            var row = New("Buttons", new Vector2(width, theme.ControlHeight));
            var rowLayout = row.AddComponent<HorizontalLayoutGroup>();
            rowLayout.Spacing = theme.Spacing;
            // Main action last, on the right, as desktop dialogs place it.
            var rowRect = row.GetComponent<RectTransform>()!;
            float buttonWidth = (width - 2 * theme.Padding * 1.5f - theme.Spacing * (buttonCaptions.Length - 1)) / buttonCaptions.Length;
            var buttons = new Button[buttonCaptions.Length];
            for (int i = buttonCaptions.Length - 1; i >= 0; i--)
                buttons[i] = rowRect.Button(buttonCaptions[i], style: i == 0 ? ButtonStyle.Primary : ButtonStyle.Secondary).Size(buttonWidth, theme.ControlHeight);
            popup.Buttons.AddRange(buttons);
            row.Transform.SetParent(panel.Transform, false);
        }
        return canvas.SceneObject;
    }

    // ---- plumbing ----

    private static SceneObject New(string name, Vector2 size)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>().SizeDelta = size;
        return o;
    }

    /// <summary>Puts a finished object under a parent; a live parent starts the object's components now.</summary>
    private static T Attach<T>(SceneObject o, Component parent, T result)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.SceneObject.World is { } world) world.AddToScene(o, parent.Transform);
        else o.Transform.SetParent(parent.Transform, false);
        return result;
    }

    private static RectTransform RectOf(Component c) =>
        c as RectTransform ?? c.SceneObject.GetComponent<RectTransform>() ?? c.SceneObject.AddComponent<RectTransform>();

    private static T AddLayout<T>(Component container, float? spacing, float padding, bool fitContent) where T : LayoutGroup, new()
    {
        var layout = container.SceneObject.GetComponent<T>() ?? container.SceneObject.AddComponent<T>();
        layout.Spacing = spacing ?? UiTheme.Default.Spacing;
        layout.Padding = padding;
        layout.FitContent = fitContent;
        return layout;
    }

    private static Label AddStretchedLabel(SceneObject owner, string text, float size, HorizontalAlign align, float margin)
    {
        var o = New("Caption", new Vector2(-2 * margin, 0));
        o.GetComponent<RectTransform>()!.AnchorMin = Vector2.Zero;
        o.GetComponent<RectTransform>()!.AnchorMax = Vector2.One;
        var label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Alignment = align;
        label.AutoSize = true;
        o.Transform.SetParent(owner.Transform, false);
        return label;
    }

    private static Image AddFillBar(SceneObject owner, string name, Color color, bool top)
    {
        var o = New(name, new Vector2(-16, -8));
        var rt = o.GetComponent<RectTransform>()!;
        rt.AnchorMin = new Vector2(0, top ? 0 : 0.5f);
        rt.AnchorMax = new Vector2(1, top ? 0.5f : 1);
        var image = o.AddComponent<Image>();
        image.Color = color.WithAlpha(0.85f);
        image.CornerRadius = 8;
        image.RaycastTarget = false;
        image.FillMethod = ImageFillMethod.Vertical;
        image.FillOrigin = top ? FillOrigin.Start : FillOrigin.End;
        image.FillAmount = 0;
        o.Transform.SetParent(owner.Transform, false);
        return image;
    }
}
