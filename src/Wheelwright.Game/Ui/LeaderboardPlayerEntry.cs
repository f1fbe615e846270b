using System.Globalization;
using System.Numerics;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;

namespace Wheelwright.Game.Ui;

/// <summary>
/// One row of the leaderboard: place, name and score; the player's own row stands out. A row whose score has its
/// run kept offers "Race".
/// </summary>
public sealed class LeaderboardPlayerEntry : Component
{
    public const float RowHeight = 40;
    public const string RaceCaption = "Race";

    /// <summary>A faint accent behind the player's own row, so the accent-coloured name still reads on it.</summary>
    public static readonly Color OwnRowColor = Color.FromHex("#ff9f1c30");

    public Label? PositionText;
    public Label? PlayerNameText;
    public Label? ScoreText;

    /// <summary>The row's background, lit for the player's own row.</summary>
    public Image? background;

    /// <summary>Offered while the row's run can be raced.</summary>
    public Button? raceButton;

    /// <summary>Asked to race the row's run.</summary>
    public Action<PlayerLeaderboardEntry>? onRace;

    /// <summary>Whether this row is the logged-in player's.</summary>
    public bool IsOwnRow { get; private set; }

    /// <summary>The entry shown.</summary>
    public PlayerLeaderboardEntry? Entry { get; private set; }

    protected override void OnCreated()
    {
        if (raceButton is not null) raceButton.Clicked += Race;
    }

    protected override void OnDestroyed()
    {
        if (raceButton is not null) raceButton.Clicked -= Race;
    }

    private void Race()
    {
        if (Entry is { } entry) onRace?.Invoke(entry);
    }

    /// <summary>Offers "Race" or not.</summary>
    public void SetRaceable(bool raceable) => raceButton?.SceneObject.SetActive(raceable);

    /// <summary>Whether "Race" is offered.</summary>
    public bool IsRaceable => raceButton is { SceneObject.ActiveSelf: true };

    public void LoadLeaderboardPlayerEntry(PlayerLeaderboardEntry leaderboardEntry)
    {
        ArgumentNullException.ThrowIfNull(leaderboardEntry);
        Entry = leaderboardEntry;
        if (PositionText is not null) PositionText.Text = (leaderboardEntry.Position + 1).ToString(CultureInfo.InvariantCulture);
        if (PlayerNameText is not null) PlayerNameText.Text = leaderboardEntry.DisplayName ?? "";
        if (ScoreText is not null) ScoreText.Text = FormatScore(leaderboardEntry.StatValue);
        IsOwnRow = CloudManager.Instance?.UserAccountId is { } me && leaderboardEntry.PlayerId == me;
        // The toolkit has one weight of its font: the own row is marked by colour instead of bold.
        var theme = UiTheme.Default;
        if (PlayerNameText is not null) PlayerNameText.Color = IsOwnRow ? theme.Accent : theme.Text;
        if (background is not null) background.Color = IsOwnRow ? OwnRowColor : Color.Clear;
    }

    /// <summary>A stored value (thousandths) as the whole score: 12 500 shows 12, 13 500 shows 14.</summary>
    public static string FormatScore(int statValue) =>
        MathF.Round(statValue / 1000f, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The row template: a detached object for the dialog to copy under its table.</summary>
    public static SceneObject BuildTemplate(float width)
    {
        var theme = UiTheme.Default;
        var holder = UiBuilder.CanvasTemplate("LeaderboardEntryTemplate");
        var row = holder.Image(Color.Clear, "LeaderboardEntry").Size(width, RowHeight);
        row.CornerRadius = 6;
        row.RaycastTarget = false;
        var position = row.Label("", theme.FontBody, HorizontalAlign.Right, "Position").Place(AnchorPreset.Left, new Vector2(56, RowHeight), new Vector2(8, 0));
        position.Color = theme.TextMuted;
        // The name leaves room for "Race" whether it shows or not, so the names line up.
        var name = row.Label("", theme.FontBody, HorizontalAlign.Left, "Name").Place(AnchorPreset.Left, new Vector2(width - 290, RowHeight), new Vector2(80, 0));
        name.AutoSize = true;
        var score = row.Label("", theme.FontBody, HorizontalAlign.Right, "Score").Place(AnchorPreset.Right, new Vector2(110, RowHeight), new Vector2(-12, 0));
        var race = row.Button(RaceCaption, null, ButtonStyle.Secondary, "RaceButton").Place(AnchorPreset.Right, new Vector2(72, RowHeight - 8), new Vector2(-128, 0));
        race.Caption!.FontSize = theme.FontSmall;
        race.SceneObject.SetActive(false);
        var entry = row.SceneObject.AddComponent<LeaderboardPlayerEntry>();
        entry.raceButton = race;
        entry.PositionText = position;
        entry.PlayerNameText = name;
        entry.ScoreText = score;
        entry.background = row;
        row.Transform.SetParent(null);
        return row.SceneObject;
    }
}
