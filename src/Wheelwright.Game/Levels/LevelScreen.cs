using System.Globalization;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Building;
using Wheelwright.Game.Cameras;
using Wheelwright.Game.Core;
using Wheelwright.Game.Driving;
using Wheelwright.Game.Driving.Input;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Levels;

/// <summary>
/// Builds the screens of a level on creation and wires them to the level's objects: the build view over the part
/// drawer, the drive view with the on-screen controls, boost and fire buttons and the speed readout, the start
/// countdown, the win menu, the first-play hints and the pause dialog. Put it first in the scene so its buttons
/// exist when the controllers are created.
/// </summary>
public sealed class LevelScreen : Component
{
    public const string DriveCaption = "Drive";
    public const string BuildCaption = "Build";
    public const string WinTitle = "Level complete!";
    public const string LeaderboardCaption = "Leaderboard";

    public GameManager? gameManager;
    public LevelUI? levelUI;
    public CarBuilder? carBuilder;
    public InventoryManager? inventory;
    public UiManager? uiManager;
    public GunController? gunController;
    public BoostersController? boostersController;
    public SpeedTracker? speedTracker;
    public CameraController? cameraController;
    public JoystickInputProvider? joystickInputProvider;
    public SteeringWheelInputProvider? steeringWheelInputProvider;

    /// <summary>Whether drives begin with "3", "2", "1", "Go !".</summary>
    public bool countdown = true;

    /// <summary>First-play hints in this level.</summary>
    public bool tutorial = true;

    /// <summary>What the player is asked to do, shown in build mode.</summary>
    public string goalText = "";

    public string menuScene = "Menu";

    private Label? _winStats;
    private NextLevelButton? _nextButton;
    private BuildMenu? _buildMenu;

    protected override void OnCreated()
    {
        var scene = SceneObject.Scene ?? World.ActiveScene;
        GameUi.Install(World);
        var theme = UiTheme.Default;

        if (carBuilder is not null && inventory is not null)
        {
            var drawer = BuildScreen.Create(scene, carBuilder, inventory);
            if (levelUI is not null) levelUI.InventoryDrawer = drawer.SceneObject;
        }
        _buildMenu = carBuilder?.buildMenuPanel?.GetComponent<BuildMenu>();
        var build = BuildView(scene, theme);
        var drive = DriveView(scene, theme);
        if (levelUI is not null)
        {
            levelUI.BuildView = build;
            levelUI.DriveView = drive;
            build.SetActive(false);
            drive.SetActive(false);
            // The drawer stays up from the start: its part pictures are taken while it is on screen.
        }
        if (countdown && gameManager is not null) gameManager.startCountDown = CountDown(scene, theme);
        if (uiManager is not null)
        {
            uiManager.winMenu = WinMenu(scene, theme);
            uiManager.DisableUiOverlay = InputBlocker(scene);
        }
        if (gameManager is { isQuest: true })
        {
            if (uiManager is not null) uiManager.questScoreDialog = QuestScoreDialog.Build(scene, menuScene);
            LeaderboardDialog.Build(scene);
        }
        if (tutorial) Tutorial(scene, theme);
        PauseScreen.Build(scene, menuScene);
        if (cameraController is not null && speedTracker is not null)
        {
            var tracker = speedTracker;
            cameraController.velocitySource = () => tracker.velocityAverage3;
        }
        if (gameManager is not null) gameManager.StateChanged += OnStateChanged;
    }

    protected override void OnDestroyed()
    {
        if (gameManager is not null) gameManager.StateChanged -= OnStateChanged;
    }

    // ---- build view ----

    private SceneObject BuildView(Scene scene, UiTheme theme)
    {
        var canvas = UiBuilder.Canvas(scene, "BuildView", 20);
        // Bottom left, above the drawer: the top of the screen belongs to the builder's own panels.
        var header = canvas.Panel("Header").Place(AnchorPreset.BottomLeft, new Vector2(440, 0), new Vector2(16, -(BuildScreen.DRAWER_HEIGHT + 24)));
        header.VerticalLayout(spacing: 4, padding: 14, fitContent: true);
        var level = LevelManager.GetCurrentLevelData();
        var title = header.Label(level?.levelTitle is { Length: > 0 } t ? t : SceneObject.Scene?.Name ?? "", theme.FontTitle).Size(412, 36);
        title.Color = theme.Text;
        if (goalText.Length > 0)
        {
            var goal = header.Label(goalText, theme.FontSmall).Size(412, 44);
            goal.Wrap = true;
            goal.Color = theme.TextMuted;
        }
        var row = header.Group("Buttons").Size(412, 40);
        row.HorizontalLayout(spacing: theme.Spacing);
        row.Button("Menu", () => SceneLoader.Load(World, menuScene), ButtonStyle.Secondary).Size(120, 40);
        var leaderboard = row.Button(LeaderboardCaption, () => UiManager.Instance()?.ShowLeaderboard(), ButtonStyle.Secondary, "LeaderboardButton").Size(170, 40);
        leaderboard.SceneObject.SetActive(false);
        if (levelUI is not null) levelUI.LeaderboardButton = leaderboard.SceneObject;
        _buildMenu?.keepClearOf.Add(header.RectTransform);

        var driveButton = canvas.Button(DriveCaption + "  →", () => gameManager?.StartDriveMode(), ButtonStyle.Primary, "DriveButton")
            .Place(AnchorPreset.BottomRight, new Vector2(200, 64), new Vector2(-24, -(BuildScreen.DRAWER_HEIGHT + 28)));
        driveButton.Caption!.FontSize = theme.FontTitle;
        _buildMenu?.keepClearOf.Add(driveButton.RectTransform);
        canvas.SceneObject.AddComponent<LevelShortcuts>().drive = () => gameManager?.StartDriveMode();
        return canvas.SceneObject;
    }

    // ---- drive view ----

    private SceneObject DriveView(Scene scene, UiTheme theme)
    {
        var canvas = UiBuilder.Canvas(scene, "DriveView", 20);
        canvas.Button("←  " + BuildCaption, () => gameManager?.StartBuildMode(), ButtonStyle.Secondary, "BuildButton")
            .Place(AnchorPreset.TopLeft, new Vector2(150, 48), new Vector2(16, 12));
        canvas.SceneObject.AddComponent<LevelShortcuts>().build = () => gameManager?.StartBuildMode();

        var speedPanel = canvas.Panel("Speed").Place(AnchorPreset.Top, new Vector2(170, 84), new Vector2(0, 12));
        var number = speedPanel.Label("0", 44, HorizontalAlign.Center, "Value").Place(AnchorPreset.Top, new Vector2(170, 52), new Vector2(0, 4));
        number.Color = theme.Text;
        var digits = number.SceneObject.AddComponent<UIDigitalValue>();
        digits.uiText = number;
        number.SceneObject.AddComponent<SpeedUiUpdater>().speedTracker = speedTracker;
        var unit = speedPanel.Label("m/s", theme.FontSmall, HorizontalAlign.Center, "Unit").Place(AnchorPreset.Bottom, new Vector2(170, 22), new Vector2(0, -6));
        unit.Color = theme.TextMuted;

        var keys = canvas.Label("W/S or ↑/↓ throttle   A/D or ←/→ steer   Space boost   F fire   Tab build", theme.FontSmall, HorizontalAlign.Center, "Keys")
            .Place(AnchorPreset.Bottom, new Vector2(900, 24), new Vector2(0, -8));
        // On a dark plate of its own: over grass or sand, light text alone does not read.
        keys.Color = theme.Text;
        keys.Backdrop = Color.FromHex("#0d1016c8");

        var wheel = canvas.SteeringWheel(230).Place(AnchorPreset.BottomLeft, new Vector2(230, 230), new Vector2(40, -44));
        var pad = canvas.ThrottlePad(new Vector2(120, 250)).Place(AnchorPreset.BottomRight, new Vector2(120, 250), new Vector2(-40, -44));
        pad.HorizontalAxis = ""; // a vertical pad: how far up or down the finger is gives the throttle
        pad.DeadZoneRadius = 12;
        var stick = canvas.Joystick(220).Place(AnchorPreset.BottomLeft, new Vector2(220, 220), new Vector2(40, -44));
        if (steeringWheelInputProvider is not null)
        {
            steeringWheelInputProvider.steeringWheel = wheel;
            steeringWheelInputProvider.throttleButtons = pad;
        }
        if (joystickInputProvider is not null) joystickInputProvider.driveInputJoystick = stick;
        // Only the stored layout's controls show; the selector switches them on its first frame.
        wheel.SceneObject.SetActive(false);
        pad.SceneObject.SetActive(false);
        stick.SceneObject.SetActive(false);

        if (boostersController is not null)
        {
            var boost = RoundButton(canvas, "Boost", new Vector2(-184, -210), theme.Accent, out var charging, out var active, boostersController.OnBoostersButtonPressed);
            var button = boost.AddComponent<BoosterButton>();
            button.uiButton = boost.GetComponent<Button>();
            button.chargingImage = charging;
            button.boostActiveImage = active;
            boostersController.boostersButton = button;
            boost.SetActive(false);
        }
        if (gunController is not null)
        {
            var fire = RoundButton(canvas, "Fire", new Vector2(-184, -80), theme.Danger, out var charging, out _, gunController.OnButtonPressed);
            var button = fire.AddComponent<GunButton>();
            button.uiButton = fire.GetComponent<Button>();
            button.chargingImage = charging;
            gunController.gunButton = button;
            fire.SetActive(false);
        }
        return canvas.SceneObject;
    }

    private static SceneObject RoundButton(Canvas canvas, string caption, Vector2 position, Color colour, out Image charging, out Image active, Action onClick)
    {
        var button = canvas.Button(caption, onClick, ButtonStyle.Secondary, caption + "Button").Place(AnchorPreset.BottomRight, new Vector2(104, 104), position);
        button.CornerRadius = 52;
        charging = Ring(button, "Charging", colour);
        active = Ring(button, "Active", Color.FromHex("#4fc3f7"));
        active.Enabled = false;
        return button.SceneObject;
    }

    private static Image Ring(Component parent, string name, Color colour)
    {
        var ring = parent.Image(colour, name).Stretch(-6);
        ring.FillMethod = ImageFillMethod.Radial;
        ring.RingThickness = 6;
        ring.FillAmount = 1f;
        ring.RaycastTarget = false;
        return ring;
    }

    // ---- countdown ----

    private static StartCountDown CountDown(Scene scene, UiTheme theme)
    {
        var canvas = UiBuilder.Canvas(scene, "CountDown", 60);
        var label = canvas.Label("3", 120, HorizontalAlign.Center, "Number").Place(AnchorPreset.Center, new Vector2(600, 160), new Vector2(0, -80));
        label.Color = theme.Accent;
        var countDown = label.SceneObject.AddComponent<StartCountDown>();
        label.SceneObject.SetActive(false);
        return countDown;
    }

    // ---- advert input blocker ----

    /// <summary>
    /// An invisible cover over the whole level and its dialogs, under the advert itself: switched on from the
    /// advert's start to its end as the game hears them, so no press lands between the advert closing and the game
    /// learning that it has.
    /// </summary>
    private static SceneObject InputBlocker(Scene scene)
    {
        var canvas = UiBuilder.Canvas(scene, "DisableUiOverlay", AdvertOverlay.SortingOrder - 1);
        var cover = canvas.Overlay("Cover");
        cover.Color = Color.Clear;
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }

    // ---- win menu ----

    private View WinMenu(Scene scene, UiTheme theme)
    {
        var canvas = UiBuilder.Canvas(scene, "WinMenu", 80);
        var view = canvas.AsView(ViewTransition.Pop, startVisible: false);
        view.Modal = true;
        canvas.Overlay();
        const float width = 440;
        float padding = theme.Padding * 1.6f, inner = width - 2 * padding;
        var panel = canvas.DialogPanel("WinPanel").Place(AnchorPreset.Center, new Vector2(width, 0));
        panel.VerticalLayout(spacing: theme.Spacing, padding: padding, fitContent: true);
        panel.Title(WinTitle).Size(inner, 52);
        _winStats = panel.Label("", theme.FontBody, HorizontalAlign.Center, "Stats").Size(inner, 56);
        _winStats.Wrap = true;
        _nextButton = NextLevelButton.Create(panel, inner, theme.ControlHeight);
        panel.Button("Build again", () =>
        {
            view.Hide();
            gameManager?.StartBuildMode();
        }, ButtonStyle.Secondary).Size(inner, theme.ControlHeight);
        panel.Button("Menu", () => SceneLoader.Load(World, menuScene), ButtonStyle.Secondary).Size(inner, theme.ControlHeight);
        return view;
    }

    private void OnStateChanged(GameState state)
    {
        if (state != GameState.WIN || gameManager?.LastWin is not { } win) return;
        if (_winStats is not null)
            _winStats.Text = $"Time {FormatTime(win.playTime)}   ·   Score {Math.Round(win.score, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture)}";
        // The win unlocks the next levels only after this; the button follows those unlocks itself.
        _nextButton?.Refresh();
    }

    /// <summary>"1min 15s", "42s".</summary>
    public static string FormatTime(TimeSpan t)
    {
        int minutes = (int)Math.Floor(t.TotalMinutes);
        return (minutes > 0 ? minutes.ToString(CultureInfo.InvariantCulture) + "min " : "") + t.Seconds.ToString(CultureInfo.InvariantCulture) + "s";
    }

    // ---- first-play hints ----

    private void Tutorial(Scene scene, UiTheme theme)
    {
        var canvas = UiBuilder.Canvas(scene, "Tutorial", 70);
        var manager = SceneObject.AddComponent<TutorialManager>();
        manager.carBuilder = carBuilder;
        manager.startBuildTutorialView = Hint(canvas, theme, "Drag a part",
            "Drag a block from the drawer at the bottom onto the platform; the orange arrow points to the front. Four wheels need a chassis three blocks long.",
            false, lines: 3);
        manager.placeCarPartTutorialView = Hint(canvas, theme, "Place it", "Turn the part with the menu if you like, then press Place, or Connect to join it to your vehicle.", false);
        manager.startDriveTutorialView = Hint(canvas, theme, "Ready to roll", "Four wheels on! Press Drive to take your vehicle for a spin.", false);
        manager.driveControllerTutorialView = Hint(canvas, theme, "Driving",
            "Steer with the wheel on the left and push the pad on the right up to go, down to brake and reverse. On a keyboard: W A S D or the arrows, Space to boost, F to fire.",
            true, lines: 4);
        manager.pickItemTutorialView = Hint(canvas, theme, "A spare part!", "Click the glowing crate to pick up the part inside it.", false);
        manager.modifyCarTutorialView = Hint(canvas, theme, "Use your find", "Go back to Build: the part you picked up is waiting in your drawer.", false);
    }

    // A hint that pauses the game sits in the middle; the others sit high, below the speed readout, clear of the
    // part in hand, the build menu and the drawer.
    private View Hint(Canvas canvas, UiTheme theme, string title, string text, bool pause, int lines = 2)
    {
        const float width = 520;
        var panel = pause
            ? canvas.Panel(title).Place(AnchorPreset.Center, new Vector2(width, 0), new Vector2(0, -20))
            : canvas.Panel(title).Place(AnchorPreset.Top, new Vector2(width, 0), new Vector2(0, 108));
        panel.BorderColor = theme.Accent;
        panel.BorderThickness = 2;
        // A hint that lets the game run also lets the press that closes it through to what lies under it.
        panel.RaycastTarget = pause;
        if (!pause) _buildMenu?.keepClearOf.Add(panel.RectTransform);
        panel.VerticalLayout(spacing: 6, padding: 18, fitContent: true);
        var heading = panel.Label(title, theme.FontTitle).Size(width - 36, 36);
        heading.Color = theme.Accent;
        var body = panel.Label(text, theme.FontBody).Size(width - 36, lines * 28);
        body.Wrap = true;
        var footer = panel.Label("Click anywhere to continue", theme.FontSmall).Size(width - 36, 22);
        footer.Color = theme.TextMuted;
        var view = panel.AsView(ViewTransition.Pop, startVisible: false);
        panel.SceneObject.AddComponent<TutorialView>().pauseGameOnShow = pause;
        return view;
    }
}
