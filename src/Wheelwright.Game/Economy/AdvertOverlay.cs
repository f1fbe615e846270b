using System.Globalization;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Economy;

/// <summary>
/// One house advert on the whole screen, above every dialog: a level's picture or a part, a headline and a line
/// or two, a bar that runs out with the advert and, after a short wait, a skip button (Esc, Enter or Space skip
/// too). While it shows it holds the keyboard, swallows the pointer and stops game time, as a phone's full-screen
/// advert stops the game under it. It ends by itself when its time is up; the instance goes once hidden.
/// </summary>
public sealed class AdvertOverlay : Component
{
    public const int SortingOrder = 3000;
    public const string AdvertTag = "Advert";
    public const string SkipCaption = "Skip";
    public const string SkipInPrefix = "Skip in ";
    public const string Brand = "Wheelwright";

    private const float CardWidth = 900, CardHeight = 420, PictureSize = 372, Margin = 24, HeadlineTop = 46, HeadlineHeight = 140, BodyHeight = 130;

    public View? view;
    public Label? kindLabel;
    public Label? headline;
    public Label? body;
    public Label? skipCountdown;
    public Button? skipButton;
    public Image? progress;
    public SceneObject? pictureBox;
    public RawImage? levelPicture;
    public RawImage? partPicture;
    public PartPictureRenderer? partRenderer;
    public Transform? partHolder;
    public Engine.Camera? partCamera;
    public RectTransform? textColumn;

    private Action<AdsShowCompletionState>? _ended;
    private Action<Key>? _keyTaker;
    private float _elapsed;
    private float _seconds;
    private float _skipAfter;
    private float _timeScaleBefore = 1f;
    private bool _playing;

    /// <summary>The advert shown.</summary>
    public HouseAdvert? Advert { get; private set; }

    public bool IsPlaying => _playing;

    /// <summary>The skip button is up.</summary>
    public bool CanSkip => _playing && _elapsed >= _skipAfter;

    protected override void OnCreated()
    {
        if (skipButton is not null) skipButton.Clicked += Skip;
        if (view is not null) view.Hidden += SceneObject.Destroy;
    }

    /// <summary>Shows <paramref name="advert"/> for <paramref name="seconds"/>; <paramref name="ended"/> hears how it ended.</summary>
    public void Play(HouseAdvert advert, float seconds, float skipAfter, Action<AdsShowCompletionState> ended)
    {
        ArgumentNullException.ThrowIfNull(advert);
        ArgumentNullException.ThrowIfNull(ended);
        if (_playing) throw new InvalidOperationException("This advert is already playing.");
        Advert = advert;
        _ended = ended;
        _seconds = Math.Max(0f, seconds);
        _skipAfter = Math.Max(0f, skipAfter);
        _elapsed = 0f;
        _playing = true;
        ShowContent(advert);
        UpdateClock();
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        _keyTaker ??= TakeKey;
        UiSystem.For(World).Keys.Capture(_keyTaker);
        view?.Show();
    }

    /// <summary>The skip button: ends the advert as skipped once skipping is allowed.</summary>
    public void Skip()
    {
        if (CanSkip) End(AdsShowCompletionState.Skipped);
    }

    // Real time: game time stands still while the advert runs.
    protected override void OnUpdate()
    {
        if (!_playing) return;
        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed >= _seconds) End(AdsShowCompletionState.Completed);
        else UpdateClock();
    }

    protected override void OnDestroyed()
    {
        // Gone while playing (the game closing): the game still hears that the advert ended.
        if (_playing) Finish(AdsShowCompletionState.Skipped);
    }

    private void TakeKey(Key key)
    {
        if (key is Key.Escape or Key.Enter or Key.Space) Skip();
    }

    private void End(AdsShowCompletionState state)
    {
        Finish(state);
        view?.Hide();
    }

    private void Finish(AdsShowCompletionState state)
    {
        _playing = false;
        if (_keyTaker is not null) UiSystem.Existing(World)?.Keys.Release(_keyTaker);
        Time.TimeScale = _timeScaleBefore;
        var ended = _ended;
        _ended = null;
        ended?.Invoke(state);
    }

    private void UpdateClock()
    {
        if (progress is not null) progress.FillAmount = _seconds <= 0 ? 1f : Math.Clamp(_elapsed / _seconds, 0f, 1f);
        bool canSkip = CanSkip;
        if (skipButton is not null && skipButton.SceneObject.ActiveSelf != canSkip) skipButton.SceneObject.SetActive(canSkip);
        if (skipCountdown is not null)
        {
            skipCountdown.SceneObject.SetActive(!canSkip);
            int left = (int)MathF.Ceiling(_skipAfter - _elapsed);
            skipCountdown.Text = SkipInPrefix + Math.Max(1, left).ToString(CultureInfo.CurrentCulture);
        }
    }

    private void ShowContent(HouseAdvert advert)
    {
        if (kindLabel is not null) kindLabel.Text = KindText(advert.Kind);
        if (headline is not null) headline.Text = advert.Headline;
        if (body is not null) body.Text = advert.Body;
        bool level = advert.Kind == HouseAdvertKind.Level && advert.Picture is not null;
        bool part = advert.Kind == HouseAdvertKind.Part && advert.Part is not null;
        pictureBox?.SetActive(level || part);
        levelPicture?.SceneObject.SetActive(level);
        partPicture?.SceneObject.SetActive(part);
        if (level && levelPicture is not null) levelPicture.Texture = advert.Picture;
        if (part && partHolder is not null)
        {
            partRenderer?.MoveCameraToStudio();
            DisplayModelFraming.Frame(advert.Part!, partHolder, partCamera, BuyItemDialog.PreviewMargin);
            if (partRenderer is not null) partRenderer.freeze = true;
        }
        // Without a picture the text takes the whole card.
        float left = level || part ? Margin * 2 + PictureSize : Margin * 2;
        float width = CardWidth - left - Margin * 2;
        textColumn?.Place(AnchorPreset.TopLeft, new Vector2(width, CardHeight - Margin * 2), new Vector2(left, Margin));
        PlaceBodyUnderHeadline(width);
    }

    // The text starts under the headline's last line, however many lines it wraps to.
    private void PlaceBodyUnderHeadline(float width)
    {
        if (headline is null || body is null) return;
        headline.Relayout(World.Renderer.Text, 1f, new Rect(0, 0, width, HeadlineHeight), UiTheme.Default.LineSpacing);
        float height = Math.Max(1, headline.Lines.Count) * headline.FontSize * UiTheme.Default.LineSpacing;
        body.Place(AnchorPreset.StretchTop, new Vector2(0, BodyHeight), new Vector2(0, HeadlineTop + height + 14));
    }

    public static string KindText(HouseAdvertKind kind) => kind switch
    {
        HouseAdvertKind.Level => "LEVEL",
        HouseAdvertKind.Part => "PART",
        _ => "BUILDER'S TIP",
    };

    /// <summary>The detached template the advertising service makes each advert from.</summary>
    public static SceneObject CreateTemplate()
    {
        var theme = UiTheme.Default;
        var canvas = UiBuilder.CanvasTemplate("HouseAdvert", SortingOrder);
        var view = canvas.AsView(ViewTransition.Fade, startVisible: false);
        // At once: a view only takes the pointer once fully shown, and nothing may be reached under the advert.
        view.ShowDuration = 0f;
        var overlay = canvas.SceneObject.AddComponent<AdvertOverlay>();
        overlay.view = view;

        // Opaque and a raycast target: nothing under the advert is seen or reached.
        var backdrop = canvas.Image(Color.FromHex("#0b1220"), "Backdrop");
        backdrop.Stretch();

        var tag = canvas.Label(AdvertTag, theme.FontBody, HorizontalAlign.Left, "Tag").Place(AnchorPreset.TopLeft, new Vector2(300, 48), new Vector2(Margin, 20));
        tag.Color = theme.TextMuted;

        var skip = canvas.Group("Skip").Place(AnchorPreset.TopRight, new Vector2(180, 48), new Vector2(-Margin, 20));
        overlay.skipCountdown = skip.Label(SkipInPrefix, theme.FontBody, HorizontalAlign.Right, "Countdown").Stretch();
        overlay.skipCountdown.Color = theme.TextMuted;
        overlay.skipButton = skip.Button(SkipCaption, style: ButtonStyle.Secondary, name: "SkipButton").Stretch();
        overlay.skipButton.SceneObject.SetActive(false);

        var card = canvas.DialogPanel("Card").Place(AnchorPreset.Center, new Vector2(CardWidth, CardHeight));
        card.BorderColor = theme.Accent;
        card.BorderThickness = 2;

        var pictureBox = card.Group("Picture").Place(AnchorPreset.TopLeft, new Vector2(PictureSize, PictureSize), new Vector2(Margin, Margin));
        var frame = pictureBox.SceneObject.AddComponent<Image>();
        frame.Color = theme.Track;
        frame.CornerRadius = theme.CornerRadius;
        frame.RaycastTarget = false;
        overlay.pictureBox = pictureBox.SceneObject;
        overlay.levelPicture = pictureBox.RawImage(name: "LevelPicture").Stretch(8);
        overlay.levelPicture.PreserveAspect = true;
        var partBox = pictureBox.Group("PartPicture");
        var partPicture = partBox.RawImage(name: "Model").Stretch(8);
        partPicture.PreserveAspect = true;
        overlay.partPicture = partPicture;
        var (renderer, camera, holder) = PartPictureRenderer.AddTo(partBox.SceneObject, partPicture);
        overlay.partRenderer = renderer;
        overlay.partCamera = camera;
        overlay.partHolder = holder;

        var text = card.Group("Text");
        overlay.textColumn = text;
        overlay.kindLabel = text.Label("", theme.FontSmall, HorizontalAlign.Left, "Kind").Place(AnchorPreset.StretchTop, new Vector2(0, 30), new Vector2(0, 12));
        overlay.kindLabel.Color = theme.Accent;
        overlay.headline = text.Label("", theme.FontHeading, HorizontalAlign.Left, "Headline").Place(AnchorPreset.StretchTop, new Vector2(0, HeadlineHeight), new Vector2(0, HeadlineTop));
        overlay.headline.Wrap = true;
        overlay.headline.VerticalAlignment = VerticalAlign.Top;
        overlay.body = text.Label("", theme.FontBody, HorizontalAlign.Left, "Body").Place(AnchorPreset.StretchTop, new Vector2(0, BodyHeight), new Vector2(0, 196));
        overlay.body.Wrap = true;
        overlay.body.VerticalAlignment = VerticalAlign.Top;
        overlay.body.Color = theme.TextMuted;
        var brand = text.Label(Brand, theme.FontBody, HorizontalAlign.Left, "Brand").Place(AnchorPreset.StretchBottom, new Vector2(0, 32), new Vector2(0, -8));
        brand.Color = theme.Accent;

        var track = canvas.Image(theme.Track, "Track").Place(AnchorPreset.StretchBottom, new Vector2(-2 * Margin, 8), new Vector2(0, -Margin));
        track.CornerRadius = 4;
        track.RaycastTarget = false;
        overlay.progress = track.Image(theme.Accent, "Progress").Stretch();
        overlay.progress.CornerRadius = 4;
        overlay.progress.RaycastTarget = false;
        overlay.progress.FillMethod = ImageFillMethod.Horizontal;
        return canvas.SceneObject;
    }
}
