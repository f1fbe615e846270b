using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Building;
using Wheelwright.Game.Ui.Images;

namespace Wheelwright.Game.Models;

/// <summary>
/// The saved-vehicles strip of the build screen: save and paste buttons, then a horizontal list of the saved
/// vehicles' thumbnails; a tap on one loads it, its buttons copy its code or delete it. The strip carries the
/// <see cref="ModelsManager"/> and the <see cref="AutoLoadCar"/> of the screen.
/// </summary>
public static class SavedModelsPanel
{
    public const float PANEL_HEIGHT = 168f;
    public const float ENTRY_SIZE = 140f;
    public const float ACTIONS_WIDTH = 170f;

    /// <summary>Below the build screen's hint line.</summary>
    public const float TOP_OFFSET = 62f;

    public const string SaveCaption = "Save vehicle";
    public const string PasteCaption = "Paste code";
    public const string CopyCaption = "Copy code";
    public const string RemoveCaption = "×";

    /// <summary>Adds the strip to the build screen's canvas.</summary>
    public static ModelsManager Create(Component canvas, CarBuilder carBuilder, ModelImageCache? imageCache = null)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var theme = UiTheme.Default;
        var panel = canvas.Panel("SavedModels").Place(AnchorPreset.StretchTop, new Vector2(-24, PANEL_HEIGHT), new Vector2(0, TOP_OFFSET));
        var manager = panel.SceneObject.AddComponent<ModelsManager>();
        panel.SceneObject.AddComponent<AutoLoadCar>();
        manager.carBuilder = carBuilder;

        var actions = panel.Group("Actions").Place(AnchorPreset.StretchLeft, new Vector2(ACTIONS_WIDTH, -24), new Vector2(12, 0));
        actions.VerticalLayout(spacing: 10);
        var caption = actions.Label("Saved vehicles", theme.FontSmall, HorizontalAlign.Left, "Caption").Size(ACTIONS_WIDTH, 26);
        caption.Color = theme.TextMuted;
        actions.Button(SaveCaption, manager.SaveCurrentModel, ButtonStyle.Primary, "SaveButton").Size(ACTIONS_WIDTH, 48);
        actions.Button(PasteCaption, manager.PasteModelCode, ButtonStyle.Secondary, "PasteButton").Size(ACTIONS_WIDTH, 48);

        var area = panel.Group("ListArea");
        area.SetAnchors(AnchorPreset.StretchAll);
        area.SizeDelta = new Vector2(-(ACTIONS_WIDTH + 36), -16);
        area.AnchoredPosition = new Vector2((ACTIONS_WIDTH + 24) / 2, 0);
        var scroll = area.ScrollView(out var content, vertical: false, spacing: 10, padding: 4);
        scroll.ScrollSensitivity = 90f;
        manager.SavedModelsContentPanel = content.SceneObject;
        var cache = imageCache ?? new ModelImageCache { modelRenderingManager = new ModelRenderingManager() };
        manager.savedModelSelectorTemplate = CreateEntryTemplate(cache);
        return manager;
    }

    /// <summary>
    /// A saved-model entry: a card that loads the model when pressed, the thumbnail over it (shown once it
    /// arrives), a delete button in the corner and a copy-code button along the bottom.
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
        picture.Place(AnchorPreset.StretchAll, new Vector2(-12, -40), new Vector2(0, -12));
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

        var remove = rootRect.Button(RemoveCaption, null, ButtonStyle.Danger, "RemoveButton");
        remove.Place(AnchorPreset.TopRight, new Vector2(30, 30), new Vector2(-4, 4));
        remove.CornerRadius = 15;

        selector.image = picture;
        selector.TitleText = title;
        selector.button = card.SceneObject;
        selector.deleteButton = remove;
        selector.copyButton = copy;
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
