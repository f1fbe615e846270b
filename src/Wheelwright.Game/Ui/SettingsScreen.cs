using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Settings;

namespace Wheelwright.Game.Ui;

/// <summary>
/// The settings screen: music and interface volume, graphics quality, the control layout and the player's name, every row usable
/// with the pointer or the keyboard (Tab between rows, arrows on sliders, Enter or Space on options).
/// </summary>
public static class SettingsScreen
{
    public const string Title = "Settings";
    public const string ChangeNameCaption = "Change name";
    public const string AccountCaption = "Account";
    public const string LogOutCaption = "Log out";
    public const string JoinDiscordCaption = "Join our Discord";
    private const float Width = 780;
    private const float Padding = 32;
    private const float RowHeight = 44;
    private const float JoinWidth = 200;
    private const float SliderMinDecibels = AudioMixer.MinDecibels;
    private const float SliderMaxDecibels = 0f;

    /// <summary>
    /// The settings as a dialog over everything: a detached canvas that starts hidden, closes with Esc or its
    /// Close button and stacks above other modal screens when shown.
    /// </summary>
    public static View BuildOverlay()
    {
        var canvas = UiBuilder.CanvasTemplate("SettingsScreen", ModalWindow.BaseSortingOrder);
        var view = canvas.AsView(ViewTransition.Pop, startVisible: false);
        view.Modal = true;
        canvas.SceneObject.AddComponent<CloseOnEscape>();
        canvas.SceneObject.AddComponent<ModalWindow>();
        canvas.Overlay();
        BuildPanel(canvas, view.Hide);
        return view;
    }

    /// <summary>The settings panel, centred in a parent; with <paramref name="onClose"/> it has a Close button.</summary>
    public static Image BuildPanel(Component parent, Action? onClose)
    {
        var theme = UiTheme.Default;
        float inner = Width - 2 * Padding;
        var panel = parent.DialogPanel("SettingsPanel").Place(AnchorPreset.Center, new Vector2(Width, 0));
        panel.VerticalLayout(spacing: theme.Spacing, padding: Padding, fitContent: true);
        panel.Title(Title).Size(inner, 44);

        Section(panel, "Audio");
        VolumeRow(panel, "Music", AudioSettingStore.MusicVolume);
        VolumeRow(panel, "Interface", AudioSettingStore.UIVolume);

        Section(panel, "Graphics quality");
        var quality = panel.Group("Quality").Size(inner, RowHeight);
        quality.HorizontalLayout(spacing: theme.Spacing);
        var qualityGroup = quality.ToggleGroup();
        float optionWidth = (inner - 2 * theme.Spacing) / 3;
        var settings = quality.SceneObject.AddComponent<GraphicsQualitySettings>();
        settings.toggleGroup = qualityGroup;
        settings.lowQualitySettingOption = Option(quality, "Low", qualityGroup, optionWidth);
        settings.mediumQualitySettingOption = Option(quality, "Medium", qualityGroup, optionWidth);
        settings.highQualitySettingOption = Option(quality, "High", qualityGroup, optionWidth);

        Section(panel, "Controls");
        var controls = panel.Group("Controls").Size(inner, RowHeight);
        controls.HorizontalLayout(spacing: theme.Spacing);
        var controlsGroup = controls.ToggleGroup();
        var choice = controls.SceneObject.AddComponent<ControlsSettings>();
        // Same columns as the quality options, so the two rows line up.
        choice.steeringWheelSettingsToggle = Option(controls, "Steering wheel", controlsGroup, optionWidth);
        choice.joystickSettingsToggle = Option(controls, "Joystick", controlsGroup, optionWidth);
        choice.keyboardSettingsToggle = Option(controls, "Keyboard / gamepad", controlsGroup, optionWidth);

        Section(panel, "Player");
        var player = panel.Group("PlayerName").Size(inner, RowHeight);
        player.HorizontalLayout(spacing: theme.Spacing);
        player.Label("Name", theme.FontBody).Size(140, RowHeight);
        var nameText = player.Label("", theme.FontBody, HorizontalAlign.Left, "Value").Size(inner - 140 - 200 - 2 * theme.Spacing, RowHeight);
        var names = player.SceneObject.AddComponent<PlayerNameSettings>();
        names.PlayerNameText = nameText;
        var change = player.Button(ChangeNameCaption, style: ButtonStyle.Secondary).Size(200, RowHeight);
        change.Clicked += names.ChangePlayerName;

        var account = panel.Group("Account").Size(inner, RowHeight);
        account.HorizontalLayout(spacing: theme.Spacing);
        account.Label("Account", theme.FontBody).Size(140, RowHeight);
        float textWidth = inner - 140 - 200 - 2 * theme.Spacing;
        var accountText = account.Label("", theme.FontBody, HorizontalAlign.Left, "Value").Size(textWidth, RowHeight);
        var accounts = account.SceneObject.AddComponent<AccountSettings>();
        accounts.AccountText = accountText;
        accounts.accountTextWidth = textWidth;
        accounts.LogOutButton = account.Button(LogOutCaption, style: ButtonStyle.Secondary).Size(AccountSettings.LogOutWidth, RowHeight);
        accounts.spacing = theme.Spacing;
        accounts.LogOutButton.Clicked += accounts.LogOut;
        var open = account.Button(AccountCaption, style: ButtonStyle.Secondary).Size(200, RowHeight);
        open.Clicked += accounts.OpenAccountDialog;

        // The panel fills a 720-pixel-high window already, so the invite button shares the footer's line.
        var footer = panel.Group("Footer").Size(inner, theme.ControlHeight);
        float closeWidth = onClose is null ? 0 : 200 + theme.Spacing;
        var join = footer.Button(JoinDiscordCaption, style: ButtonStyle.Secondary)
            .Place(AnchorPreset.Right, new Vector2(JoinWidth, theme.ControlHeight), new Vector2(-closeWidth, 0));
        var invite = join.SceneObject.AddComponent<JoinDiscordButton>();
        join.Clicked += invite.OpenDiscordLink;
        if (onClose is not null)
        {
            var hint = footer.Label("Tab moves, arrows change, Esc closes", theme.FontSmall, HorizontalAlign.Left, "Hint")
                .Place(AnchorPreset.Left, new Vector2(inner - closeWidth - JoinWidth - theme.Spacing, theme.ControlHeight));
            hint.Color = theme.TextMuted;
            footer.Button("Close", onClose, ButtonStyle.Primary).Place(AnchorPreset.Right, new Vector2(200, theme.ControlHeight));
        }
        return panel;
    }

    private static void Section(Component panel, string text)
    {
        var theme = UiTheme.Default;
        var label = panel.Label(text, theme.FontSmall, HorizontalAlign.Left, text + "Heading").Size(0, 28);
        label.Color = theme.TextMuted;
        label.VerticalAlignment = VerticalAlign.Bottom;
    }

    private static void VolumeRow(Component panel, string caption, string mixerParameter)
    {
        var theme = UiTheme.Default;
        var row = panel.Group(caption + "Volume").Size(0, RowHeight);
        row.HorizontalLayout(spacing: theme.Spacing);
        row.Label(caption, theme.FontBody).Size(140, RowHeight);
        var slider = row.Slider(SliderMinDecibels, SliderMaxDecibels, SliderMinDecibels).Size(Width - 2 * Padding - 140 - 80 - 2 * theme.Spacing, RowHeight);
        slider.KeyStep = 4;
        var value = row.Label("", theme.FontBody, HorizontalAlign.Right, "Value").Size(80, RowHeight);
        var link = slider.SceneObject.AddComponent<AudioVolumeSlider>();
        link.mixerParameter = mixerParameter;
        link.valueText = value;
    }

    private static Toggle Option(Component row, string caption, ToggleGroup group, float width) =>
        row.Toggle(caption, false, group, style: ToggleStyle.Radio).Size(width, RowHeight);
}
