/*
 * Builds the whole gallery interface in code: window, header, entry grid, detail panel, preview
 * studio and rating dialog. Create drives it, calling one helper per piece and storing the results
 * on the ModelsManager, the GalleryWindow and the components that run them later. Components that
 * wire or read controls are attached once their fields are filled, because their creation step
 * uses what it finds there. Entry and load-more objects are handed to the manager as templates and
 * are not added to the scene here. Sizes come from shared constants, so header, list and detail
 * panel keep their spacing when one changes.
 */
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Ui;
using Wheelwright.Game.Ui.Images;
using Wheelwright.Game.Utils;

namespace Wheelwright.Game.Models;

/// <summary>
/// The gallery over the build screen: the three orders, refresh and publish along the top, a grid of the
/// players' vehicles (a press shows one on the detail panel beside it), and the rating dialog. Everything it
/// makes is wired to the scene's <see cref="ModelsManager"/>.
/// </summary>
public static class GalleryScreen
{
    public const string OpenCaption = "Gallery";
    public const string TitleText = "Gallery";
    public const string RecentCaption = "Recent";
    public const string TopCaption = "Top";
    public const string MyCaption = "My models";
    public const string RefreshCaption = "Refresh";
    public const string PublishCaption = "Publish my car";
    public const string CloseCaption = "Close";
    public const string LoadingText = "Loading…";
    public const string LoadMoreCaption = "Load more";
    public const string LoadCaption = "Load into car";
    public const string LikeCaption = "♥ Like";
    public const string DislikeCaption = "✖ Dislike";
    public const string RateCaption = "Rate…";
    public const string RemoveCaption = "×";
    public const string PickNote = "Pick a model to see it here.";
    public const string RateTitle = "Rate this model";
    public const string SubmitCaption = "Submit";
    public const string CancelCaption = "Cancel";
    public const string EmptyStars = "☆☆☆☆☆";
    public const string FullStars = "★★★★★";

    /// <summary>
    /// Used for the grid cell and for the root of both templates, so entries fill their cells
    /// exactly. The offsets inside an entry are fixed numbers worked out for 188 and need checking
    /// if this changes.
    /// </summary>
    public const float ENTRY_SIZE = 188f;
    public const float DETAIL_WIDTH = 340f;
    /// <summary>
    /// The list and the detail area both start below this height plus a gap above and below it, so
    /// a taller header pushes both down and shortens them.
    /// </summary>
    public const float HEADER_HEIGHT = 48f;
    private const float Margin = 20f;
    private const float Gap = 12f;
    /// <summary>
    /// Shared by the empty stars, the filled stars and the indicator's starsWidth. The filled row
    /// covers the empty one star for star only while these widths agree.
    /// </summary>
    private const float StarsWidth = 96f;

    /// <summary>Where the detail panel's camera stands: far from the playing area and from the thumbnail studios.</summary>
    public static readonly Vector3 PreviewStudio = new(3000f, -2000f, 3000f);

    /// <summary>Adds the gallery and its rating dialog to a scene, hidden; the returned window opens it.</summary>
    public static GalleryWindow Create(Scene scene, ModelsManager manager, ModelImageCache cache)
    {
        // Arguments are checked before anything is built, so a bad call leaves no half-made
        // gallery and no changed manager fields. The scene must already be loaded, since its World
        // is what takes the finished objects.
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(manager);
        ArgumentNullException.ThrowIfNull(cache);
        var world = scene.World ?? throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));

        var canvas = UiBuilder.CanvasTemplate("Gallery", ModalWindow.BaseSortingOrder);
        var view = canvas.AsView(ViewTransition.Fade, startVisible: false);
        view.Modal = true;
        canvas.SceneObject.AddComponent<CloseOnEscape>();
        canvas.SceneObject.AddComponent<ModalWindow>();
        canvas.Overlay();
        // Made before the header, because the header's Close button is bound to this window's
        // Close method.
        var window = canvas.SceneObject.AddComponent<GalleryWindow>();
        window.view = view;
        window.manager = manager;

        var panel = canvas.DialogPanel("GalleryPanel").Stretch(Margin);
        var tab = CreateHeader(panel, manager, window);
        // The tab is attached only now, when CreateHeader has filled its toggles, buttons and
        // loading sign.
        panel.SceneObject.AttachComponent(tab);

        var listArea = panel.Group("ListArea");
        // Negative sizes are taken off the parent's. The width loses 340 + 36 = 376 and the height
        // 48 + 36 = 84: the neighbour plus three gaps, one at each outer edge and one between.
        listArea.SizeDelta = new Vector2(-(DETAIL_WIDTH + 3 * Gap), -(HEADER_HEIGHT + 3 * Gap));
        // Shifts the centre left by 352 / 2 = 176 and down by 60 / 2 = 30; positive y runs
        // downwards. The left edge then lies 188 - 176 = 12 from the panel's edge and the top at
        // 42 + 30 = 72, one gap below the header.
        listArea.AnchoredPosition = new Vector2(-(DETAIL_WIDTH + Gap) / 2, (HEADER_HEIGHT + Gap) / 2);
        var scroll = listArea.ScrollView(out var content, vertical: true);
        scroll.ScrollSensitivity = 90f;
        // The scroll view's content may come with a vertical layout. It is removed before the grid
        // is added, since two layout groups would both try to place the same children.
        content.GetComponent<VerticalLayoutGroup>()?.Destroy();
        // With fitContent the content grows with its rows, which gives the scroll view something
        // to scroll.
        content.GridLayout(new Vector2(ENTRY_SIZE, ENTRY_SIZE), spacing: Gap, padding: 4, fitContent: true);
        manager.GalleryModelsContentPanel = content.SceneObject;
        manager.galleryModelSelectorTemplate = CreateEntryTemplate(cache);
        manager.galleryLoadMoreButtonTemplate = CreateLoadMoreTemplate();
        manager.galleryEmptyNote = CreateEmptyNote(listArea);

        var preview = CreatePreviewStudio();
        // The studio has to exist first: GalleryModelInfo takes its model root from the renderer
        // when it is created, and without one it shows no model.
        var info = CreateDetailPanel(panel, preview);
        manager.galleryModelInfo = info;
        window.modelInfo = info;

        var dialog = CreateRateDialog();
        // CreateRateDialog returns the canvas object, and the dialog component sits on that same
        // object, so it is looked up there.
        manager.rateModelDialog = dialog.GetComponent<RateModelDialog>();

        // Three separate roots join the world last, when the manager and the window already hold
        // their references. The preview is a root of its own because it stands in world space, not
        // on the canvas.
        world.AddToScene(preview.SceneObject);
        world.AddToScene(canvas.SceneObject);
        world.AddToScene(dialog);
        return window;
    }

    private static GalleryTab CreateHeader(Image panel, ModelsManager manager, GalleryWindow window)
    {
        var theme = UiTheme.Default;
        var tab = new GalleryTab();
        var header = panel.Group("Header").Place(AnchorPreset.StretchTop, new Vector2(-2 * Gap, HEADER_HEIGHT), new Vector2(0, Gap));
        header.HorizontalLayout(spacing: Gap);
        header.Title(TitleText).Size(130, HEADER_HEIGHT);
        // Room for three toggles averaging 130 with two gaps of 8, 406 in all. The toggles take
        // 110 + 90 + 160 + 16 = 376, so 30 is left before the Refresh button.
        var orders = header.Group("Orders").Size(3 * 130 + 2 * 8, HEADER_HEIGHT);
        orders.HorizontalLayout(spacing: 8);
        var group = orders.ToggleGroup();
        // Recent starts selected, and the shared group keeps the three orders exclusive. Each
        // toggle calls its own manager method, so a new order needs both a toggle and a loader.
        tab.sortRecentToggle = orders.Toggle(RecentCaption, true, group, manager.LoadRecentGalleryModels, ToggleStyle.Radio).Size(110, HEADER_HEIGHT);
        tab.sortTopToggle = orders.Toggle(TopCaption, false, group, manager.LoadTopGalleryModels, ToggleStyle.Radio).Size(90, HEADER_HEIGHT);
        tab.filterMyToggle = orders.Toggle(MyCaption, false, group, manager.LoadMyGalleryModels, ToggleStyle.Radio).Size(160, HEADER_HEIGHT);
        tab.refreshButton = header.Button(RefreshCaption, manager.LoadGalleryModels, ButtonStyle.Secondary).Size(120, HEADER_HEIGHT);
        tab.publishButton = header.Button(PublishCaption, manager.PublishCurrentModelToGallery, ButtonStyle.Primary).Size(190, HEADER_HEIGHT);
        var loading = header.Label(LoadingText, theme.FontSmall, HorizontalAlign.Left, "LoadingSign").Size(100, HEADER_HEIGHT);
        loading.Color = theme.TextMuted;
        loading.SceneObject.SetActive(false);
        tab.loadingSign = loading.SceneObject;
        // A child of the panel, not of the header, so the header's horizontal layout does not move
        // it and it stays in the top right corner.
        panel.Button(CloseCaption, window.Close, ButtonStyle.Ghost, "CloseButton")
            .Place(AnchorPreset.TopRight, new Vector2(110, HEADER_HEIGHT), new Vector2(-Gap, Gap));
        return tab;
    }

    /// <summary>The empty list's note across the top of the list area; it takes no presses.</summary>
    private static Label CreateEmptyNote(RectTransform listArea)
    {
        var theme = UiTheme.Default;
        var note = listArea.Label("", theme.FontBody, HorizontalAlign.Center, "EmptyNote")
            .Place(AnchorPreset.StretchTop, new Vector2(-4 * Gap, 3 * theme.FontBody), new Vector2(0, 3 * Gap));
        note.Wrap = true;
        note.Color = theme.TextMuted;
        // The note lies over the scrolling list, so it must let presses and drags through.
        note.RaycastTarget = false;
        note.SceneObject.SetActive(false);
        return note;
    }

    /// <summary>The detail panel along the right edge: live view, creator, rating, votes and the load button.</summary>
    private static GalleryModelInfo CreateDetailPanel(Image panel, ModelImageRenderer preview)
    {
        var theme = UiTheme.Default;
        float inner = DETAIL_WIDTH - 2 * Gap;
        var area = panel.Group("DetailArea").Place(AnchorPreset.StretchRight, new Vector2(DETAIL_WIDTH, -(HEADER_HEIGHT + 3 * Gap)), new Vector2(-Gap, (HEADER_HEIGHT + Gap) / 2));
        // This note is never switched off here. The detail view is made after it and covers it
        // while shown, so closing that view brings the note back.
        var note = area.Label(PickNote, theme.FontBody, HorizontalAlign.Center, "PickNote");
        note.Stretch(Gap);
        note.Wrap = true;
        note.Color = theme.TextMuted;

        // Opaque: the note underneath must not show through.
        var detail = area.DialogPanel("ModelInfo");
        var info = new GalleryModelInfo { modelImageRenderer = preview, view = detail.AsView(ViewTransition.Fade, startVisible: false) };
        detail.VerticalLayout(spacing: 8, padding: Gap);

        var picture = detail.RawImage(null, "LiveView").Size(inner, inner * 0.72f);
        picture.PreserveAspect = true;
        // The renderer and the picture are joined here: the studio's camera output has this
        // control as its target.
        preview.image = picture;

        var creator = detail.Group("Creator").Size(inner, 26);
        var by = creator.Label("", theme.FontBody, HorizontalAlign.Center, "CreatorName");
        by.Stretch();
        info.creatorText = by;
        // The whole group is handed over as well as the label, so GalleryModelInfo can switch the
        // row off for a model with no creator name to show.
        info.creatorInfoPanel = creator.SceneObject;

        var rating = detail.Group("Rating").Size(inner, 28);
        info.ModelRatingIndicator = RatingIndicator(rating, theme.FontBody, HorizontalAlign.Center, inner);

        var votes = detail.Group("Votes").Size(inner, 2 * 40 + 8);
        votes.VerticalLayout(spacing: 8);
        info.voteButtonsPanel = votes.SceneObject;
        var row = votes.Group("LikeRow").Size(inner, 40);
        row.HorizontalLayout(spacing: 8);
        float half = (inner - 8) / 2;
        // The handler is null here and for the other buttons of this panel because
        // GalleryModelInfo subscribes to Clicked itself. A handler passed here as well would run
        // the action twice for one press.
        info.likeButton = row.Button(LikeCaption, null, ButtonStyle.Secondary, "LikeButton").Size(half - 40, 40);
        info.likesCountText = row.Label("0", theme.FontBody, HorizontalAlign.Left, "Likes").Size(36, 40);
        info.dislikeButton = row.Button(DislikeCaption, null, ButtonStyle.Secondary, "DislikeButton").Size(half - 40, 40);
        info.dislikesCountText = row.Label("0", theme.FontBody, HorizontalAlign.Left, "Dislikes").Size(36, 40);
        info.voteButton = votes.Button(RateCaption, null, ButtonStyle.Secondary, "RateButton").Size(inner, 40);

        info.loadButton = detail.Button(LoadCaption, null, ButtonStyle.Primary, "LoadButton").Size(inner, 44);
        var loading = detail.Label(LoadingText, theme.FontSmall, HorizontalAlign.Center, "LoadingSign").Size(inner, 22);
        loading.Color = theme.TextMuted;
        loading.SceneObject.SetActive(false);
        // GalleryModelInfo switches this on and off with the car loading events, so it reports the
        // loading of a vehicle into the car, not of the gallery list.
        info.loadingSign = loading.SceneObject;
        // Attached last: it wires the buttons made above when it is created.
        detail.SceneObject.AttachComponent(info);
        return info;
    }

    /// <summary>The live view's studio: a camera that sees only display models, looking at an empty model root.</summary>
    private static ModelImageRenderer CreatePreviewStudio()
    {
        var root = new SceneObject("GalleryPreview");
        // The studio is moved but not turned. GalleryModelInfo.LoadImage places the model along
        // world +Z from the camera, so a rotated studio would leave it out of view.
        root.Transform.Position = PreviewStudio;
        var (camera, model) = ModelTextureRenderer.AddStudio(root);
        var renderer = (ModelImageRenderer)root.AttachComponent(new ModelImageRenderer { camera = camera, model = model });
        // Kept inactive until LoadImage switches it on, and switched off again by UnloadModel, so
        // the studio is idle while no model is shown.
        root.SetActive(false);
        return renderer;
    }

    /// <summary>
    /// A gallery entry: a card that shows the model on the detail panel when pressed, the thumbnail (once it
    /// arrives), the creator's name, the rating with its votes, the like and dislike counts, and a delete button
    /// that only the creator sees.
    /// </summary>
    public static SceneObject CreateEntryTemplate(ModelImageCache cache)
    {
        ArgumentNullException.ThrowIfNull(cache);
        var theme = UiTheme.Default;
        var root = new SceneObject("GalleryModel");
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.SizeDelta = new Vector2(ENTRY_SIZE, ENTRY_SIZE);
        var selector = root.AddComponent<ModelSelector>();
        selector.modelImageCache = cache;
        selector.opensModelInfo = true;
        selector.loadImageOnScreen = true;

        // The card comes first so that everything else lies over it. The picture and the labels
        // give up their raycasts so a press on them reaches the card; the delete button keeps its
        // own.
        var card = rootRect.Button("", null, ButtonStyle.Secondary, "Card");
        card.Stretch();
        card.CornerRadius = theme.CornerRadius;

        var picture = rootRect.RawImage(null, "Picture");
        // In a 188 entry the picture is 188 - 76 = 112 high with its centre raised by 22, so it
        // spans 16 to 128 from the top. The creator's name follows at 132 to 154 and the votes row
        // at 156 to 180.
        picture.Place(AnchorPreset.StretchAll, new Vector2(-12, -76), new Vector2(0, -22));
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.SceneObject.AddComponent<ModelImage>();
        picture.SceneObject.SetActive(false);

        var creator = rootRect.Label("", theme.FontSmall, HorizontalAlign.Center, "Creator");
        creator.Place(AnchorPreset.StretchBottom, new Vector2(-16, 22), new Vector2(0, -34));
        creator.AutoSize = true;
        creator.RaycastTarget = false;

        var bottom = rootRect.Group("Votes").Place(AnchorPreset.StretchBottom, new Vector2(-16, 24), new Vector2(0, -8));
        // The width passed here has no effect, since RatingIndicator uses it only when centring.
        var indicator = RatingIndicator(bottom, theme.FontBody, HorizontalAlign.Left, ENTRY_SIZE - 16 - 70);
        var heart = bottom.Label("♥", theme.FontSmall, HorizontalAlign.Right, "Heart").Place(AnchorPreset.StretchRight, new Vector2(18, 0), new Vector2(-32, 0));
        heart.Color = theme.Accent;
        heart.RaycastTarget = false;
        var likes = bottom.Label("0", theme.FontSmall, HorizontalAlign.Left, "Likes").Place(AnchorPreset.StretchRight, new Vector2(30, 0));
        likes.Color = theme.TextMuted;
        likes.RaycastTarget = false;

        var remove = rootRect.Button(RemoveCaption, null, ButtonStyle.Danger, "RemoveButton");
        remove.Place(AnchorPreset.TopRight, new Vector2(30, 30), new Vector2(-4, 4));
        // Half of the button's 30, which makes it a circle.
        remove.CornerRadius = 15;
        remove.SceneObject.SetActive(false);

        selector.image = picture;
        selector.CreatorNameText = creator;
        selector.ModelRatingIndicator = indicator;
        // Dislikes are on the detail panel, where there is room to say what they are.
        selector.likesCountText = likes;
        selector.button = card.SceneObject;
        selector.RemoveButton = remove.SceneObject;
        selector.deleteButton = remove;
        return root;
    }

    /// <summary>The entry after a page that another page follows.</summary>
    public static SceneObject CreateLoadMoreTemplate()
    {
        var root = new SceneObject("LoadMore");
        var rootRect = root.AddComponent<RectTransform>();
        rootRect.SizeDelta = new Vector2(ENTRY_SIZE, ENTRY_SIZE);
        var button = rootRect.Button(LoadMoreCaption, null, ButtonStyle.Secondary, "LoadMoreButton");
        button.Stretch();
        // The button is set before the component is attached, because GalleryLoadMoreButton
        // subscribes on creation and skips a missing button; set later, presses would do nothing.
        root.AttachComponent(new GalleryLoadMoreButton { button = button });
        return root;
    }

    /// <summary>The rating dialog: a slider of whole stars, what it reads, and Cancel and Submit.</summary>
    private static SceneObject CreateRateDialog()
    {
        var theme = UiTheme.Default;
        var canvas = UiBuilder.CanvasTemplate("RateModelDialog", ModalWindow.BaseSortingOrder);
        var view = canvas.AsView(ViewTransition.Pop, startVisible: false);
        view.Modal = true;
        canvas.SceneObject.AddComponent<CloseOnEscape>();
        canvas.SceneObject.AddComponent<ModalWindow>();
        canvas.Overlay();
        float width = 480, inner = width - 2 * 24;
        // The height of 0 is only a start: the vertical layout's fitContent makes the panel as
        // tall as its rows.
        var panel = canvas.DialogPanel("RatePanel").Place(AnchorPreset.Center, new Vector2(width, 0));
        var layout = panel.VerticalLayout(spacing: theme.Spacing * 1.5f, padding: 24, fitContent: true);
        layout.ChildAlignment = LayoutAlign.Center;
        panel.Title(RateTitle).Size(inner, 44);
        // Matches the slider's starting value of 0. The 5 is written out while the slider's end
        // comes from MAX_RATING, so a change to that constant has to be carried over here and to
        // the star strings.
        var value = panel.Label("0 / 5", theme.FontTitle, HorizontalAlign.Center, "RatingValue").Size(inner, 40);
        value.Color = theme.Accent;
        var slider = panel.Slider(0, RateModelDialog.MAX_RATING, 0).Size(inner, 40);
        var buttons = panel.Group("Buttons").Size(inner, theme.ControlHeight);
        buttons.HorizontalLayout(spacing: theme.Spacing);
        float half = (inner - theme.Spacing) / 2;
        // Cancel only hides the view and needs no dialog logic. Submit gets no handler here and is
        // passed to RateModelDialog below.
        buttons.Button(CancelCaption, view.Hide, ButtonStyle.Secondary).Size(half, theme.ControlHeight);
        var submit = buttons.Button(SubmitCaption, null, ButtonStyle.Primary).Size(half, theme.ControlHeight);
        canvas.SceneObject.AttachComponent(new RateModelDialog { view = view, voteSlider = slider, submitButton = submit, ratingText = value });
        return canvas.SceneObject;
    }

    /// <summary>Empty stars with the filled ones over them, clipped to the rating, and the number of votes beside them.</summary>
    private static ModelRatingIndicator RatingIndicator(RectTransform parent, float fontSize, HorizontalAlign align, float width)
    {
        var theme = UiTheme.Default;
        var group = parent.Group("RatingIndicator");
        // When centred, the stars move left by 28, half the 56 wide votes label, so that stars and
        // label together sit near the middle.
        var stars = group.Group("Stars").Place(align == HorizontalAlign.Center ? AnchorPreset.Center : AnchorPreset.Left, new Vector2(StarsWidth, fontSize * 1.6f),
            align == HorizontalAlign.Center ? new Vector2(-28, 0) : Vector2.Zero);
        var empty = stars.Label(EmptyStars, fontSize, HorizontalAlign.Left, "Empty").Place(AnchorPreset.Left, new Vector2(StarsWidth, fontSize * 1.6f));
        empty.Color = theme.TextMuted;
        empty.RaycastTarget = false;
        // The clip starts with no width, so no filled star shows until a rating widens it. The
        // label inside keeps the full width, so the stars are cut off at the edge and not
        // squeezed.
        var clip = stars.Group("Filled").Place(AnchorPreset.Left, new Vector2(0, fontSize * 1.6f));
        clip.ClipChildren = true;
        var full = clip.Label(FullStars, fontSize, HorizontalAlign.Left, "Full").Place(AnchorPreset.Left, new Vector2(StarsWidth, fontSize * 1.6f));
        full.Color = theme.Accent;
        full.RaycastTarget = false;
        // Centred in the detail panel's 316, the label starts at 110 + 96 - 20 = 186. The stars
        // end at 158 + 48 - 28 = 178, which leaves 8 between them. Aligned left, it starts 4 after
        // the stars, at 100.
        var votes = group.Label("(0)", fontSize, HorizontalAlign.Left, "VotesCount")
            .Place(AnchorPreset.Left, new Vector2(56, fontSize * 1.6f), new Vector2(align == HorizontalAlign.Center ? (width - StarsWidth) / 2 + StarsWidth - 20 : StarsWidth + 4, 0));
        votes.Color = theme.TextMuted;
        votes.RaycastTarget = false;
        return (ModelRatingIndicator)group.SceneObject.AttachComponent(new ModelRatingIndicator { votesText = votes, filledStars = clip, starsWidth = StarsWidth });
    }
}
