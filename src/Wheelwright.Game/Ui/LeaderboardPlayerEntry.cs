using System.Globalization;
using System.Numerics;
using Wheelwright.Cloud.Contracts;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;

namespace Wheelwright.Game.Ui;

/// <summary>One row of the leaderboard: place, name and score; the player's own row stands out.</summary>
public sealed class LeaderboardPlayerEntry : Component
{
    public const float RowHeight = 40;

    /// <summary>A faint accent behind the player's own row, so the accent-coloured name still reads on it.</summary>
    public static readonly Color OwnRowColor = Color.FromHex("#ff9f1c30");

    public Label? PositionText;
    public Label? PlayerNameText;
    public Label? ScoreText;

    /// <summary>The row's background, lit for the player's own row.</summary>
    public Image? background;

    /// <summary>Whether this row is the logged-in player's.</summary>
    public bool IsOwnRow { get; private set; }

    public void LoadLeaderboardPlayerEntry(PlayerLeaderboardEntry leaderboardEntry)
    {
        ArgumentNullException.ThrowIfNull(leaderboardEntry);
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
        var name = row.Label("", theme.FontBody, HorizontalAlign.Left, "Name").Place(AnchorPreset.Left, new Vector2(width - 210, RowHeight), new Vector2(80, 0));
        name.AutoSize = true;
        var score = row.Label("", theme.FontBody, HorizontalAlign.Right, "Score").Place(AnchorPreset.Right, new Vector2(110, RowHeight), new Vector2(-12, 0));
        var entry = row.SceneObject.AddComponent<LeaderboardPlayerEntry>();
        entry.PositionText = position;
        entry.PlayerNameText = name;
        entry.ScoreText = score;
        entry.background = row;
        row.Transform.SetParent(null);
        return row.SceneObject;
    }
}
