using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Building;
using Wheelwright.Game.Ui.Images;

namespace Wheelwright.Game.Models;

/// <summary>
/// The saved-vehicles garage of the build screen: folded, one "Garage · n" button under the hint line; open, a
/// strip with the save and paste buttons and a horizontal list of the saved vehicles' thumbnails; a tap on one
/// loads it, its buttons copy its code or delete it. The garage carries the <see cref="ModelsManager"/>, the
/// <see cref="AutoLoadCar"/> and the <see cref="SavedModelsGarage"/> that folds and sizes it.
/// </summary>
public static class SavedModelsPanel
{
    public const float PANEL_HEIGHT = 168f;
    public const float ENTRY_SIZE = 140f;
    public const float ACTIONS_WIDTH = 170f;
    public const float GARAGE_BUTTON_WIDTH = 156f;
    public const float GARAGE_BUTTON_HEIGHT = 44f;
    public const float EMPTY_NOTE_WIDTH = 230f;
    public const float MARGIN = 12f;

    /// <summary>Below the build screen's hint line.</summary>
    public const float TOP_OFFSET = 62f;

    public const string SaveCaption = "Save vehicle";
    public const string PasteCaption = "Paste code";
    public const string CopyCaption = "Copy code";
    public const string RemoveCaption = "×";
    public const string CloseCaption = "✕";
    public const string EmptyText = "Nothing saved yet. Build a vehicle, then Save (Ctrl+S).";

    private const float EntrySpacing = 10f;
    private const float ListPadding = 4f;
    private const float HeaderHeight = 30f;
    private const float ActionHeight = 46f;

    /// <summary>Adds the garage to the build screen's canvas.</summary>
    public static ModelsManager Create(Component canvas, CarBuilder carBuilder, ModelImageCache? imageCache = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var theme = UiTheme.Default;
        // A bare group over the canvas: it takes no pointer, so only the button or the strip covers the view.
        var root = canvas.Group("SavedModels");
        var manager = root.SceneObject.AddComponent<ModelsManager>();
        root.SceneObject.AddComponent<AutoLoadCar>();
        manager.carBuilder = carBuilder;
        var garage = root.SceneObject.AddComponent<SavedModelsGarage>();
        garage.manager = manager;
        garage.carBuilder = carBuilder;

        var button = root.Button(SavedModelsGarage.CountCaption(0), garage.Open, ButtonStyle.Secondary, "GarageButton")
            .Place(AnchorPreset.TopLeft, new Vector2(GARAGE_BUTTON_WIDTH, GARAGE_BUTTON_HEIGHT), new Vector2(MARGIN, TOP_OFFSET));
        // The caption's colour carries the count's flash, so the button must not repaint it.
        button.TintsCaption = false;
        if (button.Caption is { } buttonCaption)
        {
            buttonCaption.Color = theme.Text;
            garage.buttonCaption = buttonCaption;
        }
        var ring = button.Image(Color.Clear, "FlashRing");
        ring.Stretch();
        ring.RaycastTarget = false;
        ring.CornerRadius = button.CornerRadius + 3;
        ring.BorderThickness = 3;
        ring.BorderColor = Color.Clear;
        ring.SceneObject.SetActive(false);
        garage.button = button;
        garage.flashRing = ring;
        garage.buttonView = button.AsView(ViewTransition.Fade);

        var panel = root.Panel("Strip").Place(AnchorPreset.TopLeft, new Vector2(ACTIONS_WIDTH + 36 + EMPTY_NOTE_WIDTH, PANEL_HEIGHT), new Vector2(MARGIN, TOP_OFFSET));
        garage.strip = panel.RectTransform;
        garage.stripView = panel.AsView(ViewTransition.SlideFromLeft, startVisible: false);
        garage.chromeWidth = ACTIONS_WIDTH + 36;
        garage.emptyNoteWidth = EMPTY_NOTE_WIDTH;
        garage.entryWidth = ENTRY_SIZE;
        garage.entrySpacing = EntrySpacing;
        garage.listPadding = ListPadding;
        garage.screenMargin = MARGIN;

        var actions = panel.Group("Actions").Place(AnchorPreset.StretchLeft, new Vector2(ACTIONS_WIDTH, -24), new Vector2(12, 0));
        actions.VerticalLayout(spacing: 10);
        var header = actions.Group("Header").Size(ACTIONS_WIDTH, HeaderHeight);
        var heading = header.Label(SavedModelsGarage.CountCaption(0), theme.FontSmall, HorizontalAlign.Left, "Caption");
        heading.Stretch();
        heading.Color = theme.TextMuted;
        garage.heading = heading;
        var close = header.Button(CloseCaption, garage.Close, ButtonStyle.Ghost, "CloseButton")
            .Place(AnchorPreset.TopRight, new Vector2(HeaderHeight + 4, HeaderHeight), new Vector2(4, 0));
        close.CornerRadius = theme.ControlCornerRadius;
        if (close.Caption is { } closeCaption) closeCaption.FontSize = theme.FontBody;
        actions.Button(SaveCaption, manager.SaveCurrentModel, ButtonStyle.Primary, "SaveButton").Size(ACTIONS_WIDTH, ActionHeight);
        actions.Button(PasteCaption, manager.PasteModelCode, ButtonStyle.Secondary, "PasteButton").Size(ACTIONS_WIDTH, ActionHeight);

        var area = panel.Group("ListArea");
        area.SetAnchors(AnchorPreset.StretchAll);
        area.SizeDelta = new Vector2(-(ACTIONS_WIDTH + 36), -16);
        area.AnchoredPosition = new Vector2((ACTIONS_WIDTH + 24) / 2, 0);
        var note = area.Label(EmptyText, theme.FontSmall, HorizontalAlign.Center, "EmptyNote");
        note.Stretch(8);
        note.Wrap = true;
        note.Color = theme.TextMuted;
        garage.emptyNote = note.SceneObject;
        var scroll = area.ScrollView(out var content, vertical: false, spacing: EntrySpacing, padding: ListPadding);
        scroll.ScrollSensitivity = 90f;
        manager.SavedModelsContentPanel = content.SceneObject;
        var cache = imageCache ?? new ModelImageCache { modelRenderingManager = new ModelRenderingManager() };
        manager.savedModelSelectorTemplate = CreateEntryTemplate(cache);
        return manager;
    }

    /// <summary>
    /// A saved-model entry: a card that loads the model when pressed, the thumbnail over it (shown once it
    /// arrives), its name along the top (pressed, it renames), a delete button in the corner and a copy-code
    /// button along the bottom.
    /// </summary>
    public static SceneObject CreateEntryTemplate(ModelImageCache cache)
    {
        var theme = UiTheme.Default;
        var root = new SceneObject("SavedModel");
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.SizeDelta = new Vector2(ENTRY_SIZE, ENTRY_SIZE);
        var selector = root.AddComponent<ModelSelector>();
        selector.modelImageCache = cache;

        var card = Child(root, "Card").AddComponent<Button>();
        card.Stretch();
        card.Style = ButtonStyle.Secondary;
        card.CornerRadius = theme.CornerRadius;

        var pictureObject = Child(root, "Picture");
        var picture = pictureObject.AddComponent<RawImage>();
        picture.Place(AnchorPreset.StretchAll, new Vector2(-12, -68), new Vector2(0, 0));
        picture.PreserveAspect = true;
        pictureObject.AddComponent<ModelImage>();
        pictureObject.SetActive(false);

        var title = Child(root, "Title").AddComponent<Label>();
        title.Place(AnchorPreset.StretchTop, new Vector2(-12, 18), new Vector2(0, 4));
        title.FontSize = 11;
        title.AutoSize = true;
        title.Color = theme.TextMuted;
        title.SceneObject.SetActive(false);

        var copy = rootRect.Button(CopyCaption, null, ButtonStyle.Ghost, "CopyButton");
        copy.Place(AnchorPreset.StretchBottom, new Vector2(-12, 28), new Vector2(0, -6));
        if (copy.Caption is { } copyCaption) copyCaption.FontSize = theme.FontSmall;

        // The name along the top, left of the delete button; a press asks for a new one.
        var name = rootRect.Button(ModelSelector.UnnamedCaption, null, ButtonStyle.Ghost, "NameButton");
        name.Place(AnchorPreset.TopLeft, new Vector2(ENTRY_SIZE - 12 - 34, 28), new Vector2(6, 4));
        name.TintsCaption = false;
        if (name.Caption is { } nameCaption)
        {
            nameCaption.FontSize = theme.FontSmall;
            nameCaption.Alignment = HorizontalAlign.Left;
        }

        var remove = rootRect.Button(RemoveCaption, null, ButtonStyle.Danger, "RemoveButton");
        remove.Place(AnchorPreset.TopRight, new Vector2(30, 30), new Vector2(-4, 4));
        remove.CornerRadius = 15;

        selector.image = picture;
        selector.TitleText = title;
        selector.button = card.SceneObject;
        selector.deleteButton = remove;
        selector.copyButton = copy;
        selector.nameButton = name;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<RectTransform>();
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
