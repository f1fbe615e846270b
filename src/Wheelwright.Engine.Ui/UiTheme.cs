namespace Wheelwright.Engine.Ui;

/// <summary>
/// The one look of the game's UI: dark translucent panels, one warm accent, white text, and a clearly dimmed
/// disabled state. Sizes are reference units (a 1280×720 screen); the UI system scales them with the window.
/// </summary>
public sealed class UiTheme
{
    /// <summary>The theme every UI system starts with.</summary>
    public static UiTheme Default { get; } = new();

    // ---- palette ----
    public Color Panel { get; set; } = Color.FromHex("#161a22e0");
    /// <summary>A dialog's panel: opaque, so nothing under it shows through its text.</summary>
    public Color DialogPanel { get; set; } = Color.FromHex("#1b2029");
    public Color PanelBorder { get; set; } = Color.FromHex("#ffffff1f");
    public Color Overlay { get; set; } = Color.FromHex("#05070a99");
    public Color Accent { get; set; } = Color.FromHex("#ff9f1c");
    public Color AccentHover { get; set; } = Color.FromHex("#ffb347");
    public Color AccentPressed { get; set; } = Color.FromHex("#e08600");
    public Color OnAccent { get; set; } = Color.FromHex("#1b1405");
    public Color Control { get; set; } = Color.FromHex("#2b3240");
    public Color ControlHover { get; set; } = Color.FromHex("#3a4356");
    public Color ControlPressed { get; set; } = Color.FromHex("#222833");
    public Color Danger { get; set; } = Color.FromHex("#e5484d");
    public Color Text { get; set; } = Color.FromHex("#f4f6fa");
    public Color TextMuted { get; set; } = Color.FromHex("#a3acbd");
    public Color Disabled { get; set; } = Color.FromHex("#2a2e36");
    public Color DisabledText { get; set; } = Color.FromHex("#6c7380");
    public Color Track { get; set; } = Color.FromHex("#0d1016");
    public Color FieldBackground { get; set; } = Color.FromHex("#0d1016e6");
    public Color Selection { get; set; } = Color.FromHex("#ff9f1c66");
    public Color FocusRing { get; set; } = Color.FromHex("#ffffff");

    // ---- type ----
    public float FontSmall { get; set; } = 16;
    public float FontBody { get; set; } = 20;
    public float FontTitle { get; set; } = 28;
    public float FontHeading { get; set; } = 36;
    public float LineSpacing { get; set; } = 1.25f;

    // ---- shapes ----
    public float CornerRadius { get; set; } = 12;
    public float ControlCornerRadius { get; set; } = 10;
    public float ControlHeight { get; set; } = 52;
    public float Padding { get; set; } = 20;
    public float Spacing { get; set; } = 12;
    public float BorderThickness { get; set; } = 1;
    public float FocusRingThickness { get; set; } = 3;
    public float FocusRingOffset { get; set; } = 4;

    // ---- motion ----
    /// <summary>Seconds a view takes to show or hide.</summary>
    public float TransitionDuration { get; set; } = 0.2f;

    /// <summary>Fill and caption colours of a button style in a state.</summary>
    public (Color Fill, Color Text) ButtonColors(ButtonStyle style, bool interactable, bool hovered, bool pressed)
    {
        if (!interactable) return (style == ButtonStyle.Ghost ? Color.Clear : Disabled, DisabledText);
        return style switch
        {
            ButtonStyle.Primary => (pressed ? AccentPressed : hovered ? AccentHover : Accent, OnAccent),
            ButtonStyle.Danger => (pressed ? Shade(Danger, 0.15f) : hovered ? Tint(Danger, 0.15f) : Danger, Text),
            ButtonStyle.Ghost => (pressed ? ControlPressed : hovered ? Control : Color.Clear, Text),
            _ => (pressed ? ControlPressed : hovered ? ControlHover : Control, Text),
        };
    }

    private static Color Tint(Color c, float t) => Color.Lerp(c, Color.White, t).WithAlpha(c.A);
    private static Color Shade(Color c, float t) => Color.Lerp(c, Color.Black, t).WithAlpha(c.A);
}
