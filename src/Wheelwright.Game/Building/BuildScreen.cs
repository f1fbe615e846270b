using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Models;
using Wheelwright.Game.Ui.Images;

namespace Wheelwright.Game.Building;

/// <summary>
/// Builds the build screen's UI on a canvas and wires it to the car builder and the inventory: the part drawer
/// along the bottom, the floating build menu with its wheel settings panel, the hint line at the top and the saved-vehicles strip below it,
/// and the arrow on the platform that shows which way the car will drive.
/// </summary>
public static class BuildScreen
{
    public const float DRAWER_HEIGHT = 156f;
    public const float MENU_WIDTH = 260f;
    /// <summary>The hint line's width: clear of the garage button on the left and the top bar's buttons on the right.</summary>
    public const float HINT_WIDTH = 580f;
    public const float HISTORY_BUTTON_WIDTH = 96f;
    public const float BALANCE_WIDTH = 480f;
    public const float MARKER_SIZE = 18f;
    public const string UndoCaption = "Undo";
    public const string RedoCaption = "Redo";
    public const string ClearCaption = "Clear";
    public const string MirrorCaption = "Mirror (M)";
    public const float GALLERY_BUTTON_WIDTH = 110f;
    private const float MenuRowHeight = 40f;

    /// <summary>Creates the screen; the builder's menu and button fields and the inventory's drawer fields are set.</summary>
    public static Canvas Create(Scene scene, CarBuilder carBuilder, InventoryManager inventory)
    {
        ArgumentNullException.ThrowIfNull(carBuilder);
        ArgumentNullException.ThrowIfNull(inventory);
        var theme = UiTheme.Default;
        var canvas = UiBuilder.Canvas(scene, "BuildUI", 10);

        // Long hints wrap and shrink to fit.
        var hints = canvas.Label("", theme.FontBody, HorizontalAlign.Center, "Hint").Place(AnchorPreset.Top, new Vector2(HINT_WIDTH, 44), new Vector2(0, 6));
        // Light text on its own dark plate: it sits over sky, city and dark roads alike.
        hints.Color = theme.Text;
        hints.Backdrop = Color.FromHex("#0d1016c8");
        hints.Wrap = true;
        hints.AutoSize = true;
        canvas.SceneObject.AddComponent<FrontArrow>().carBuilder = carBuilder;
        var hinter = hints.SceneObject.AddComponent<BuildHints>();
        hinter.carBuilder = carBuilder;
        hinter.label = hints;

        var fixedParts = new List<RectTransform> { hints.RectTransform };
        fixedParts.Add(CreateBalance(canvas, carBuilder));
        // Under the saved-vehicles strip, which opens over them.
        fixedParts.AddRange(CreateHistoryRow(canvas, carBuilder));
        // Before the build menu: later siblings draw and take the pointer first, and the menu must never sit under the strip.
        // Under the strip too, at the end of the row.
        var galleryButton = canvas.Button(GalleryScreen.OpenCaption, null, ButtonStyle.Secondary, "GalleryButton")
            .Place(AnchorPreset.TopLeft, new Vector2(GALLERY_BUTTON_WIDTH, SavedModelsPanel.GARAGE_BUTTON_HEIGHT), new Vector2(GalleryButtonX, SavedModelsPanel.TOP_OFFSET));
        fixedParts.Add(galleryButton.RectTransform);
        var pictures = new ModelImageCache { modelRenderingManager = new ModelRenderingManager() };
        var garage = SavedModelsPanel.Create(canvas, carBuilder, pictures);
        galleryButton.Clicked += GalleryScreen.Create(scene, garage, pictures).Open;

        var drawer = canvas.Panel("PartDrawer").Place(AnchorPreset.StretchBottom, new Vector2(-24, DRAWER_HEIGHT), new Vector2(0, -12));
        var area = drawer.Group("DrawerArea");
        area.SizeDelta = new Vector2(-20, -16);
        var scroll = area.ScrollView(out var content, vertical: false, spacing: 10, padding: 6);
        scroll.ScrollSensitivity = 90f;
        inventory.ContentPanel = content.SceneObject;
        inventory.PartSelectorTemplate ??= PartSelector.CreateTemplate();

        var menu = canvas.Panel("BuildMenu").Place(AnchorPreset.TopLeft, new Vector2(MENU_WIDTH, 0));
        var layout = menu.VerticalLayout(spacing: 8, padding: 12, fitContent: true);
        layout.ChildAlignment = LayoutAlign.Center;
        var buildMenu = menu.SceneObject.AddComponent<BuildMenu>();
        buildMenu.keepClearOf.Add(drawer.RectTransform);
        buildMenu.keepClearOf.AddRange(fixedParts);
        if (garage.GetComponent<SavedModelsGarage>()?.button?.RectTransform is { } garageButton) buildMenu.keepClearOf.Add(garageButton);
        // Tab works in the menu while it is open, so the switches are reached from the keyboard.
        menu.SceneObject.AddComponent<KeyboardScope>();
        float rowWidth = MENU_WIDTH - 24;

        // The wheel's switches first, so the first Tab lands on them.
        var wheel = menu.Group("WheelSettings").Size(rowWidth, 0);
        wheel.VerticalLayout(spacing: 4, fitContent: true);
        var caption = wheel.Label("Wheel", theme.FontSmall).Size(rowWidth, 22);
        caption.Color = theme.TextMuted;
        // The switches exist before the panel is created: it starts listening to them at creation.
        var steer = wheel.Toggle("Steer", style: ToggleStyle.Switch).Size(rowWidth, 34);
        var drive = wheel.Toggle("Drive", style: ToggleStyle.Switch).Size(rowWidth, 34);
        var brake = wheel.Toggle("Brake", style: ToggleStyle.Switch).Size(rowWidth, 34);
        buildMenu.wheelPartInfo = (WheelPartInfo)wheel.SceneObject.AttachComponent(new WheelPartInfo { steerToggle = steer, driveToggle = drive, brakeToggle = brake });

        carBuilder.placePartButton = MenuButton(menu, "Place (Enter)", carBuilder.PutDraggedObject, ButtonStyle.Primary, rowWidth);
        carBuilder.connectPartButton = MenuButton(menu, "Connect (Enter)", carBuilder.PutDraggedObject, ButtonStyle.Primary, rowWidth);
        carBuilder.rotateXButton = MenuButton(menu, "Turn about X (R)", carBuilder.RotateX, ButtonStyle.Secondary, rowWidth);
        carBuilder.rotateYButton = MenuButton(menu, "Turn about Y (T)", carBuilder.RotateY, ButtonStyle.Secondary, rowWidth);
        carBuilder.rotateZButton = MenuButton(menu, "Turn about Z (Y)", carBuilder.RotateZ, ButtonStyle.Secondary, rowWidth);
        carBuilder.removePartButton = MenuButton(menu, "Remove (Delete)", carBuilder.RemoveSelectedCarBodyPart, ButtonStyle.Danger, rowWidth);

        MenuButton(menu, "Close (Esc)", carBuilder.CancelBuildMenu, ButtonStyle.Ghost, rowWidth);
        carBuilder.buildMenuPanel = menu.SceneObject;
        menu.SceneObject.SetActive(false);
        return canvas;
    }

    private const float HistoryRowX = SavedModelsPanel.MARGIN * 2 + SavedModelsPanel.GARAGE_BUTTON_WIDTH;
    private const float MirrorPlateWidth = HISTORY_BUTTON_WIDTH * 1.6f;

    /// <summary>The gallery button closes the row, after the mirror switch.</summary>
    private const float GalleryButtonX = HistoryRowX + 3 * (HISTORY_BUTTON_WIDTH + SavedModelsPanel.MARGIN) + MirrorPlateWidth + SavedModelsPanel.MARGIN;

    /// <summary>Undo, redo, clear and the mirror switch in a row beside the garage button.</summary>
    private static RectTransform[] CreateHistoryRow(Canvas canvas, CarBuilder carBuilder)
    {
        float x = HistoryRowX;
        var size = new Vector2(HISTORY_BUTTON_WIDTH, SavedModelsPanel.GARAGE_BUTTON_HEIGHT);
        Button At(int slot, string caption, Action onClick) => canvas
            .Button(caption, onClick, ButtonStyle.Secondary)
            .Place(AnchorPreset.TopLeft, size, new Vector2(x + slot * (HISTORY_BUTTON_WIDTH + SavedModelsPanel.MARGIN), SavedModelsPanel.TOP_OFFSET));
        var buttons = canvas.SceneObject.AddComponent<HistoryButtons>();
        buttons.carBuilder = carBuilder;
        buttons.undoButton = At(0, UndoCaption, carBuilder.Undo);
        buttons.redoButton = At(1, RedoCaption, carBuilder.Redo);
        var clear = At(2, ClearCaption, carBuilder.ClearCar);
        // On its own plate like the buttons beside it: bare text is lost against the sky.
        var plateSize = size with { X = MirrorPlateWidth };
        var plate = canvas.Panel("MirrorPlate")
            .Place(AnchorPreset.TopLeft, plateSize, new Vector2(x + 3 * (HISTORY_BUTTON_WIDTH + SavedModelsPanel.MARGIN), SavedModelsPanel.TOP_OFFSET));
        var mirror = plate.Toggle(MirrorCaption, onChanged: _ => carBuilder.ToggleMirroring(), style: ToggleStyle.Switch)
            .Place(AnchorPreset.Center, plateSize with { X = plateSize.X - 20 });
        var plane = canvas.SceneObject.AddComponent<MirrorPlane>();
        plane.carBuilder = carBuilder;
        plane.toggle = mirror;
        return [buttons.undoButton.RectTransform, buttons.redoButton.RectTransform, clear.RectTransform, plate.RectTransform];
    }

    /// <summary>The mass and balance line under the garage and history row, and the centre-of-mass marker.</summary>
    private static RectTransform CreateBalance(Canvas canvas, CarBuilder carBuilder)
    {
        var theme = UiTheme.Default;
        // First: the marker sits over the car, under every control.
        var marker = canvas.Image(theme.Accent, "CentreOfMass").Place(AnchorPreset.TopLeft, new Vector2(MARKER_SIZE, MARKER_SIZE));
        marker.CornerRadius = MARKER_SIZE / 2f;
        marker.BorderThickness = 3;
        marker.BorderColor = Color.FromHex("#1b1405");
        marker.RaycastTarget = false;
        var label = canvas.Label("", theme.FontSmall, HorizontalAlign.Left, "Balance");
        label.Backdrop = Color.FromHex("#0d1016c8");
        // The plate reaches past the text by its padding: inset the text so the plate lines up with the buttons above.
        label.Place(AnchorPreset.TopLeft, new Vector2(BALANCE_WIDTH, 30),
            new Vector2(SavedModelsPanel.MARGIN + label.BackdropPadding.X, SavedModelsPanel.TOP_OFFSET + SavedModelsPanel.GARAGE_BUTTON_HEIGHT + 8 + label.BackdropPadding.Y));
        label.Wrap = true;
        label.AutoSize = true;
        label.RaycastTarget = false;
        var indicator = canvas.SceneObject.AddComponent<BalanceIndicator>();
        indicator.carBuilder = carBuilder;
        indicator.label = label;
        indicator.marker = marker;
        return label.RectTransform;
    }

    private static SceneObject MenuButton(Component menu, string caption, Action onClick, ButtonStyle style, float width) =>
        menu.Button(caption, onClick, style).Size(width, MenuRowHeight).SceneObject;
}
