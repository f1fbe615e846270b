using System.Collections;
using System.Globalization;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Levels;

/// <summary>
/// What a won quest shows: the run's time, the score counting up, and Retry, Submit and Next level. Submit sends
/// the score to the level's leaderboard, then polls (at most 7 times, a second apart) until the backend has the
/// new value and opens the leaderboard. The view opens on "Game"/"QuestCompleted".
/// </summary>
public sealed class QuestScoreDialog : Component
{
    public const string Title = "Quest complete!";
    public const string RetryCaption = "Retry";
    public const string SubmitCaption = "Submit";
    public const string SubmitFailedText = "Failed to submit score to leaderboard. Please check your internet connection.";
    public const int MaxPollRetries = 5;

    public Label? timeText;
    public NumberText? scoreText;
    public Button? submitScoreButton;

    /// <summary>Offered beside Retry and Submit while the quest has an unlocked successor.</summary>
    public NextLevelButton? nextLevelButton;

    private GameStats? _gameStats;
    private View? _view;
    private Action<Signal>? _onCompleted;

    protected override void OnCreated()
    {
        _view = GetComponent<View>();
        _onCompleted = _ => _view?.Show();
        World.Signals.Connect(SignalNames.GameCategoryUpper, SignalNames.QuestCompleted, _onCompleted);
    }

    protected override void OnDestroyed()
    {
        if (_onCompleted is not null) World.Signals.Disconnect(SignalNames.GameCategoryUpper, SignalNames.QuestCompleted, _onCompleted);
    }

    public void SetGameStats(GameStats gameStats)
    {
        ArgumentNullException.ThrowIfNull(gameStats);
        _gameStats = gameStats;
        if (timeText is not null) timeText.Text = LevelScreen.FormatTime(gameStats.playTime);
        if (scoreText is not null)
        {
            scoreText.SetInstantValue(0);
            scoreText.value = DisplayedScore(gameStats.score);
        }
        if (submitScoreButton is not null) submitScoreButton.Interactable = true;
        nextLevelButton?.Refresh();
    }

    /// <summary>The score as shown: the nearest whole number, halves to the even one (2.5 shows 2, 3.5 shows 4).</summary>
    public static int DisplayedScore(double score) => (int)Math.Clamp(Math.Round(score, MidpointRounding.ToEven), int.MinValue, int.MaxValue);

    /// <summary>
    /// The leaderboard value: the score in thousandths, rounded up. A score too large for the board's 32-bit values
    /// gives the largest value that fits (and says so in the log) rather than a wrapped negative one.
    /// </summary>
    public static int LeaderboardValue(double score, ILogger? log)
    {
        double thousandths = Math.Ceiling(score * 1000.0);
        if (double.IsNaN(thousandths))
        {
            log?.Warning($"Score {score} is not a number; submitting 0.");
            return 0;
        }
        if (thousandths > int.MaxValue || thousandths < int.MinValue)
        {
            int fitted = thousandths > 0 ? int.MaxValue : int.MinValue;
            log?.Warning(string.Create(CultureInfo.InvariantCulture, $"Score {score} does not fit the leaderboard; submitting {fitted}."));
            return fitted;
        }
        return (int)thousandths;
    }

    public void RetryQuest()
    {
        _view?.Hide();
        GameManager.Instance()?.StartBuildMode();
    }

    public void SubmitScore()
    {
        if (_gameStats is not { } stats || LevelManager.GetCurrentLevelData() is not { } level) return;
        if (submitScoreButton is not null) submitScoreButton.Interactable = false;
        int submitted = LeaderboardValue(stats.score, World.Log);
        LeaderboardManager.SubmitScore(level, submitted, () => StartRoutine(WaitForScoreAndShowLeaderboard(submitted, 0)), _ =>
        {
            GlobalUiManager.Instance?.ShowInformationDialog(SubmitFailedText);
            if (submitScoreButton.Exists()) submitScoreButton.Interactable = true;
        });
    }

    /// <summary>Asks once a second for the stored value until it has the submission, or gives up after 7 tries.</summary>
    public IEnumerator WaitForScoreAndShowLeaderboard(int submittedScore, int retryTimes)
    {
        yield return Wait.Seconds(1f);
        if (LevelManager.GetCurrentLevelData() is not { } level) yield break;
        LeaderboardManager.GetPlayerLeaderboardScore(level, reply =>
        {
            if (IsDestroyed) return;
            if (reply.Statistics.Count == 1 && reply.Statistics[0].Value >= submittedScore) UiManager.Instance()?.ShowLeaderboard();
            else if (retryTimes > MaxPollRetries) UiManager.Instance()?.ShowLeaderboard();
            else StartRoutine(WaitForScoreAndShowLeaderboard(submittedScore, retryTimes + 1));
        }, _ => { });
    }

    /// <summary>Builds the dialog's view in <paramref name="scene"/>, hidden, with its buttons wired.</summary>
    public static QuestScoreDialog Build(Scene scene, string menuScene)
    {
        var theme = UiTheme.Default;
        var canvas = UiBuilder.Canvas(scene, "QuestScore", 80);
        var view = canvas.AsView(ViewTransition.Pop, startVisible: false);
        view.Modal = true;
        canvas.Overlay();
        const float width = 480;
        float padding = theme.Padding * 1.6f, inner = width - 2 * padding;
        var panel = canvas.DialogPanel("QuestScorePanel").Place(AnchorPreset.Center, new Vector2(width, 0));
        panel.VerticalLayout(spacing: theme.Spacing, padding: padding, fitContent: true);
        panel.Title(Title).Size(inner, 52);

        var figures = panel.Group("Figures").Size(inner, 96);
        figures.HorizontalLayout(spacing: theme.Spacing);
        var timeLabel = Figure(figures, "Time", inner / 2 - theme.Spacing / 2, theme);
        var scoreLabel = Figure(figures, "Score", inner / 2 - theme.Spacing / 2, theme);
        scoreLabel.Color = theme.Accent;
        var number = scoreLabel.SceneObject.AddComponent<NumberText>();

        var dialog = canvas.SceneObject.AddComponent<QuestScoreDialog>();
        dialog.timeText = timeLabel;
        dialog.scoreText = number;

        var row = panel.Group("Buttons").Size(inner, theme.ControlHeight);
        row.HorizontalLayout(spacing: theme.Spacing);
        float third = (inner - 2 * theme.Spacing) / 3;
        row.Button(RetryCaption, dialog.RetryQuest, ButtonStyle.Secondary, "RetryButton").Size(third, theme.ControlHeight);
        dialog.submitScoreButton = row.Button(SubmitCaption, dialog.SubmitScore, ButtonStyle.Primary, "SubmitButton").Size(third, theme.ControlHeight);
        // Submit is the dialog's main action; the way on stays beside it.
        dialog.nextLevelButton = NextLevelButton.Create(row, third, theme.ControlHeight, ButtonStyle.Secondary);
        panel.Button("Menu", () => SceneLoader.Load(dialog.World, menuScene), ButtonStyle.Secondary).Size(inner, theme.ControlHeight);
        return dialog;
    }

    private static Label Figure(RectTransform row, string caption, float width, UiTheme theme)
    {
        var cell = row.Group(caption).Size(width, 96);
        cell.VerticalLayout(spacing: 2);
        var heading = cell.Label(caption, theme.FontSmall, HorizontalAlign.Center).Size(width, 24);
        heading.Color = theme.TextMuted;
        var value = cell.Label("", 44, HorizontalAlign.Center, "Value").Size(width, 64);
        value.Color = theme.Text;
        return value;
    }
}
