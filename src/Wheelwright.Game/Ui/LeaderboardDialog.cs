/*
 * Drives one dialog from two leaderboard replies and a clock. Build lays out the hidden view and
 * stores its widgets in the dialog's fields; a signal or a direct Open then shows it and starts
 * LoadLeaderboard. That asks for the top table and, once it has arrived, the table around the
 * player, after which the rows and the player's place are filled in. The first reply also sets
 * nextReset, and a repeating call counts down to it and starts the next load. Gift signals run
 * beside this and decide between the rewards title and the claim button.
 */
using System.Globalization;
using System.Numerics;
using Wheelwright.Cloud;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;

namespace Wheelwright.Game.Ui;

/// <summary>
/// The current level's leaderboard: the top of the table or the part around the player (own row marked), the
/// player's place, the time left to the next reset, the reward tiers with the player's tier lit, and a button to
/// claim gifts while some wait. Opens on "Game"/"ShowLeaderboard"; loads afresh each time it opens and when the
/// countdown reaches the reset.
/// </summary>
public sealed class LeaderboardDialog : Component
{
    public const string Title = "Leaderboard";
    public const string LoadErrorText = "Failed to load leaderboard. Please check your internet connection.";
    public const string TopCaption = "Top players";
    public const string MyCaption = "Around me";
    public const string ClaimGiftsCaption = "Claim gifts";
    public const string LoadingText = "Loading…";
    public const string EmptyText = "No scores yet. Win the quest and submit yours!";

    /// <summary>
    /// Key of the countdown's repeating call. Scheduling and cancelling must both use it, or an old
    /// countdown would run on beside the new one.
    /// </summary>
    internal const string UpdateRefreshInfoCall = nameof(UpdateRefreshInfo);

    /// <summary>The reward tiers as the backend's seed grants them: title, places, coins of the gift.</summary>
    public static readonly IReadOnlyList<(string Title, int From, int To, int Coins)> RewardTiers =
    [
        ("1st place", 1, 1, 1000),
        ("2nd – 3rd place", 2, 3, 500),
        ("4th – 10th place", 4, 10, 250),
        ("11th – 100th place", 11, 100, 50),
    ];

    /// <summary>
    /// Build fills these widget fields. The code that uses them checks for null, so a dialog
    /// lacking some of them still loads.
    /// </summary>
    public RectTransform? leaderboardContent;
    public SceneObject? leaderboardEntryTemplate;
    public SceneObject? loadingSign;
    public Button? topLeaderboardButton;
    public Button? myLeaderboardButton;
    public Label? myPlaceNumberText;
    public SceneObject? infoPanel;
    public SceneObject? refreshPanel;
    public Label? refreshInValue;
    public SceneObject? rewardsPanel;
    public SceneObject? RewardsTitle;
    public SceneObject? RewardsButton;
    public RectTransform? RewardsList;

    /// <summary>Shown over the table while the table shown has no rows.</summary>
    public SceneObject? emptySign;

    /// <summary>
    /// The tables of the last replies, each replaced as a whole by a load. The switch buttons draw
    /// from them without a new request.
    /// </summary>
    public List<PlayerLeaderboardEntry> topLeaderboard = new();
    public List<PlayerLeaderboardEntry> myLeaderboard = new();
    /// <summary>
    /// Null when the backend names no reset; the countdown and the rewards are then hidden.
    /// </summary>
    public DateTimeOffset? nextReset;

    private View? _view;
    private Action<Signal>? _onGiftsLoaded;
    private Action<Signal>? _onShow;
    /// <summary>
    /// Number of the newest load. Each load captures its own number, and its replies compare the
    /// two.
    /// </summary>
    private int _loads;

    /// <summary>The player's 1-based place as last worked out (−1: no score, or not in the table).</summary>
    public int MyPlace { get; private set; } = -1;

    /// <summary>
    /// The cloud manager's clock comes first, so that the countdown follows the same time as the
    /// rest of the cloud code; it is looked up on each use.
    /// </summary>
    private TimeProvider Clock => CloudManager.Instance?.clock ?? TimeProvider.System;

    protected override void OnCreated()
    {
        _view = GetComponent<View>();
        // Both handlers are kept in fields because OnDestroyed must pass the same delegates to
        // Disconnect; the lambda below, written out a second time, would be a different delegate
        // and stay connected.
        _onGiftsLoaded = OnInventoryGiftsLoaded;
        World.Signals.Connect(SignalNames.GameCategory, SignalNames.InventoryGiftsLoaded, _onGiftsLoaded);
        _onShow = _ => Open();
        World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.ShowLeaderboard, _onShow);
    }

    /// <summary>
    /// Gifts that were loaded before this component connected send it no signal, so the count is
    /// read once here.
    /// </summary>
    protected override void OnFirstFrame() => UpdateRewardsButton();

    protected override void OnDestroyed()
    {
        if (_onGiftsLoaded is not null) World.Signals.Disconnect(SignalNames.GameCategory, SignalNames.InventoryGiftsLoaded, _onGiftsLoaded);
        if (_onShow is not null) World.Signals.Disconnect(SignalNames.GameCategoryUpper, SignalNames.ShowLeaderboard, _onShow);
    }

    /// <summary>Shows the dialog and loads the tables.</summary>
    public void Open()
    {
        _view?.Show();
        LoadLeaderboard();
    }

    /// <summary>
    /// Puts the dialog into its loading state before asking for anything: old rows, side panels and
    /// both switch buttons go, and come back as the replies arrive.
    /// </summary>
    public void LoadLeaderboard()
    {
        UpdateRewardsButton();
        topLeaderboardButton?.SceneObject.SetActive(false);
        myLeaderboardButton?.SceneObject.SetActive(false);
        ClearPlayerEntries();
        infoPanel?.SetActive(false);
        refreshPanel?.SetActive(false);
        rewardsPanel?.SetActive(false);
        // Without this, the countdown could start another load while this one is still waiting for
        // its replies.
        CancelScheduled(UpdateRefreshInfoCall);
        loadingSign?.SetActive(true);
        if (LevelManager.GetCurrentLevelData() is not { } levelData)
        {
            // A missing level takes the same way out as a failed request, so the loading sign goes
            // and the player gets the message.
            OnLoadError(new CloudError("LoadLeaderboard", new ErrorResponse((int)CloudErrorCode.ConnectionError, nameof(CloudErrorCode.ConnectionError), 0, "no current level")));
            return;
        }
        // A reply to an earlier load that was overtaken by this one is dropped.
        int load = ++_loads;
        LeaderboardManager.LoadTopLeaderboard(levelData, top =>
        {
            if (load != _loads || IsDestroyed) return;
            topLeaderboard = top.Leaderboard.ToList();
            // Must come before UpdateMyPlaceNumber, which leaves the reward tiers alone while
            // nextReset is null.
            SetNextReset(top.NextReset);
            LeaderboardManager.LoadMyLeaderboard(levelData, mine =>
            {
                // Checked again because another load may have started, or the dialog gone, between
                // the two replies. With load 4 waiting, reopening makes _loads 5, and 4 no longer
                // matches.
                if (load != _loads || IsDestroyed) return;
                myLeaderboard = mine.Leaderboard.ToList();
                loadingSign?.SetActive(false);
                ShowTopLeaderboard();
                UpdateMyPlaceNumber();
            }, OnLoadError);
        }, OnLoadError);
    }

    /// <summary>
    /// Serves a failure of either request. If the first fails, the countdown stays cancelled; if
    /// the second fails, the one set from the first reply keeps running.
    /// </summary>
    public void OnLoadError(CloudError error)
    {
        if (IsDestroyed) return;
        loadingSign?.SetActive(false);
        GlobalUiManager.Instance?.ShowInformationDialog(LoadErrorText);
    }

    public void ShowTopLeaderboard()
    {
        LoadLeaderboardResults(topLeaderboard);
        topLeaderboardButton?.SceneObject.SetActive(false);
        myLeaderboardButton?.SceneObject.SetActive(true);
    }

    public void ShowMyLeaderboard()
    {
        LoadLeaderboardResults(myLeaderboard);
        topLeaderboardButton?.SceneObject.SetActive(true);
        myLeaderboardButton?.SceneObject.SetActive(false);
    }

    /// <summary>
    /// Replaces all rows with one per entry, in the order given. The empty sign is set before the
    /// null check, so it is right even without a row template.
    /// </summary>
    public void LoadLeaderboardResults(IReadOnlyList<PlayerLeaderboardEntry> leaderboard)
    {
        ArgumentNullException.ThrowIfNull(leaderboard);
        ClearPlayerEntries();
        emptySign?.SetActive(leaderboard.Count == 0);
        if (leaderboardContent is null || leaderboardEntryTemplate is null) return;
        foreach (var entry in leaderboard)
            World.Instantiate(leaderboardEntryTemplate, leaderboardContent.Transform).GetComponent<LeaderboardPlayerEntry>()?.LoadLeaderboardPlayerEntry(entry);
    }

    public void ClearPlayerEntries()
    {
        emptySign?.SetActive(false);
        if (leaderboardContent is null) return;
        // Walks a copy, since a child leaving the parent's list during the loop would break a
        // direct enumeration.
        foreach (var child in leaderboardContent.Transform.Children.ToList()) child.SceneObject.Destroy();
    }

    /// <summary>The player's place from the table around the player; a player not in it has no place.</summary>
    public void UpdateMyPlaceNumber()
    {
        var me = CloudManager.Instance?.UserAccountId;
        var mine = myLeaderboard.FirstOrDefault(e => me is not null && e.PlayerId == me);
        // Position counts from 0, so Position 3 gives place 4. A stat value of 0 counts as no
        // score and gives −1, as do a missing account id and a player not in the table.
        MyPlace = mine is { StatValue: not 0 } ? mine.Position + 1 : -1;
        infoPanel?.SetActive(MyPlace > 0);
        if (myPlaceNumberText is not null) myPlaceNumberText.Text = MyPlace.ToString(CultureInfo.InvariantCulture);
        if (nextReset is null || RewardsList is null) return;
        foreach (var tier in RewardsList.SceneObject.GetComponentsInHierarchy<LeaderboardRewardItem>()) tier.UpdateForLeaderboardPosition(MyPlace);
    }

    public void SetNextReset(DateTimeOffset? reset)
    {
        refreshPanel?.SetActive(reset is not null);
        rewardsPanel?.SetActive(reset is not null);
        nextReset = reset;
        // Drops the earlier countdown first, so that at most one runs; a null reset then ends here
        // with none.
        CancelScheduled(UpdateRefreshInfoCall);
        if (reset is not { } time) return;
        var left = time - Clock.GetUtcNow();
        // Written at once because the first tick comes later. A reset 90 seconds ahead shows
        // "01:30" straight away; one already past shows "00:00" until the poll delay is over.
        if (refreshInValue is not null) refreshInValue.Text = FormatDuration(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        // A reset the backend has yet to finish is asked about again at the reset watch's pace, not every second.
        ScheduleRepeating(UpdateRefreshInfoCall, left > TimeSpan.Zero ? 1f : CloudManager.ResetPollSeconds, 1f, UpdateRefreshInfo);
    }

    public void UpdateRefreshInfo()
    {
        if (nextReset is not { } reset) return;
        var now = Clock.GetUtcNow();
        // LoadLeaderboard cancels this repeating call, so a reached reset starts one load rather
        // than one per tick.
        if (reset <= now) LoadLeaderboard();
        else if (refreshInValue is not null) refreshInValue.Text = FormatDuration((reset - now).Duration());
    }

    /// <summary>"2d 05:03:09" from a day on, "05:03:09" from an hour, "03:09" below.</summary>
    public static string FormatDuration(TimeSpan duration)
    {
        // The hh part holds just the hours within a day, so 26 hours need the day pattern: "1d
        // 02:00:00". Fractions of a second are cut off, and the separators are quoted because
        // TimeSpan formats reject bare literals.
        string pattern = duration.TotalDays >= 1 ? "d'd 'hh':'mm':'ss" : duration.TotalHours >= 1 ? "hh':'mm':'ss" : "mm':'ss";
        return duration.ToString(pattern, CultureInfo.InvariantCulture);
    }

    public void UpdateRewardsButton()
    {
        // No manager and no gift list both count as zero gifts, which shows the title instead of
        // the button.
        int gifts = CloudManager.Instance?.InventoryGifts?.Count ?? 0;
        RewardsTitle?.SetActive(gifts == 0);
        RewardsButton?.SetActive(gifts > 0);
    }

    public void OnInventoryGiftsLoaded(Signal signal)
    {
        // The popup opens just over a visible dialog; the button is updated either way, ready for
        // the next opening.
        if (_view is { IsVisible: true } && CloudManager.Instance?.InventoryGifts is { Count: > 0 }) ShowGiftsPopup();
        UpdateRewardsButton();
    }

    /// <summary>Opens the claim-gifts popup.</summary>
    public void ShowGiftsPopup() => GlobalUiManager.Instance?.ShowGiftsPopup();

    // ---- layout ----

    private const float Width = 860, Height = 560, TableWidth = 500;

    /// <summary>Builds the dialog's view in <paramref name="scene"/>, hidden, above the level's result dialogs.</summary>
    public static LeaderboardDialog Build(Scene scene)
    {
        var theme = UiTheme.Default;
        var canvas = UiBuilder.Canvas(scene, "Leaderboard", 90);
        var view = canvas.AsView(ViewTransition.Pop, startVisible: false);
        view.Modal = true;
        canvas.SceneObject.AddComponent<CloseOnEscape>();
        canvas.Overlay();
        var panel = canvas.DialogPanel("LeaderboardPanel").Place(AnchorPreset.Center, new Vector2(Width, Height));
        // Added to the canvas object after its view, because OnCreated looks for the view on its
        // own object.
        var dialog = canvas.SceneObject.AddComponent<LeaderboardDialog>();
        float pad = theme.Padding;

        var level = LevelManager.GetCurrentLevelData();
        // A level titled "Hill" gives "Leaderboard · Hill"; a null or empty title leaves the plain
        // word. The text is set once, at build time.
        string title = level?.levelTitle is { Length: > 0 } t ? Title + " · " + t : Title;
        panel.Title(title).Place(AnchorPreset.TopLeft, new Vector2(Width - 2 * pad - 180, 48), new Vector2(pad, pad - 4)).Alignment = HorizontalAlign.Left;

        // The table with its switch, on the left.
        dialog.topLeaderboardButton = panel.Button(TopCaption, dialog.ShowTopLeaderboard, ButtonStyle.Secondary, "TopButton")
            .Place(AnchorPreset.TopLeft, new Vector2(170, 40), new Vector2(pad + TableWidth - 170, pad + 54));
        // Takes the same spot as the top button, flush with the table's right edge; the Show
        // methods keep one of the two visible.
        dialog.myLeaderboardButton = panel.Button(MyCaption, dialog.ShowMyLeaderboard, ButtonStyle.Secondary, "MyButton")
            .Place(AnchorPreset.TopLeft, new Vector2(170, 40), new Vector2(pad + TableWidth - 170, pad + 54));
        var heading = panel.Label("Place    Player", theme.FontSmall, HorizontalAlign.Left, "Heading").Place(AnchorPreset.TopLeft, new Vector2(300, 24), new Vector2(pad + 20, pad + 102));
        heading.Color = theme.TextMuted;
        var scoreHeading = panel.Label("Score", theme.FontSmall, HorizontalAlign.Right, "ScoreHeading").Place(AnchorPreset.TopLeft, new Vector2(100, 24), new Vector2(pad + TableWidth - 128, pad + 102));
        scoreHeading.Color = theme.TextMuted;
        // Starts at pad + 130 and is shortened by the same 130 and two pads, so it ends one pad
        // above the panel's bottom.
        var table = panel.Panel("Table").Place(AnchorPreset.TopLeft, new Vector2(TableWidth, Height - 2 * pad - 130), new Vector2(pad, pad + 130));
        table.Color = theme.Track;
        table.ScrollView(out var content, spacing: 2, padding: 6);
        dialog.leaderboardContent = content;
        dialog.leaderboardEntryTemplate = LeaderboardPlayerEntry.BuildTemplate(TableWidth - 28);
        // Both signs hang on the table, not on the scroll content, because ClearPlayerEntries
        // destroys every child of the content.
        var loading = table.Label(LoadingText, theme.FontBody, HorizontalAlign.Center, "Loading").Stretch();
        loading.Color = theme.TextMuted;
        dialog.loadingSign = loading.SceneObject;
        var empty = table.Label(EmptyText, theme.FontBody, HorizontalAlign.Center, "Empty").Stretch(24);
        empty.Wrap = true;
        empty.Color = theme.TextMuted;
        empty.SceneObject.SetActive(false);
        dialog.emptySign = empty.SceneObject;

        // Place, countdown and rewards, on the right.
        float side = Width - TableWidth - 3 * pad, x = TableWidth + 2 * pad;
        // The right column fills what the table and three pads leave. The boxes are 70 high, so
        // the one at 54 ends at 124 and the next starts at 132.
        var info = InfoBox(panel, "Your place", side, new Vector2(x, pad + 54), theme, out var place);
        place.Color = theme.Accent;
        dialog.infoPanel = info;
        dialog.myPlaceNumberText = place;
        dialog.refreshPanel = InfoBox(panel, "Resets in", side, new Vector2(x, pad + 132), theme, out var refresh);
        dialog.refreshInValue = refresh;

        var rewards = panel.Group("Rewards").Place(AnchorPreset.TopLeft, new Vector2(side, 250), new Vector2(x, pad + 214));
        dialog.rewardsPanel = rewards.SceneObject;
        var rewardsTitle = rewards.Label("Weekly rewards", theme.FontBody, HorizontalAlign.Left, "RewardsTitle").Place(AnchorPreset.TopLeft, new Vector2(side, 40));
        dialog.RewardsTitle = rewardsTitle.SceneObject;
        // Shares the title's place and size; UpdateRewardsButton shows one or the other.
        dialog.RewardsButton = rewards.Button(ClaimGiftsCaption, dialog.ShowGiftsPopup, ButtonStyle.Primary, "RewardsButton")
            .Place(AnchorPreset.TopLeft, new Vector2(side, 40)).SceneObject;
        var list = rewards.Group("RewardsList").Place(AnchorPreset.TopLeft, new Vector2(side, 190), new Vector2(0, 48));
        list.VerticalLayout(spacing: 4);
        foreach (var (tierTitle, from, to, coins) in RewardTiers) LeaderboardRewardItem.Add(list, side, tierTitle, from, to, coins);
        dialog.RewardsList = list;

        panel.Button("Close", view.Hide, ButtonStyle.Secondary, "CloseButton")
            .Place(AnchorPreset.BottomRight, new Vector2(side, theme.ControlHeight), new Vector2(-pad, -pad));
        return dialog;
    }

    /// <summary>
    /// Returns the whole box, so the caller can hide caption and value together, and hands out the
    /// value label for later text.
    /// </summary>
    private static SceneObject InfoBox(Component panel, string caption, float width, Vector2 position, UiTheme theme, out Label value)
    {
        var box = panel.Panel(caption).Place(AnchorPreset.TopLeft, new Vector2(width, 70), position);
        box.Color = theme.Track;
        var heading = box.Label(caption, theme.FontSmall, HorizontalAlign.Left, "Caption").Place(AnchorPreset.TopLeft, new Vector2(width - 24, 24), new Vector2(12, 6));
        heading.Color = theme.TextMuted;
        value = box.Label("", theme.FontTitle, HorizontalAlign.Left, "Value").Place(AnchorPreset.TopLeft, new Vector2(width - 24, 36), new Vector2(12, 30));
        return box.SceneObject;
    }
}
