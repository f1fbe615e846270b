using System.Globalization;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;

namespace Wheelwright.Game.Ui;

/// <summary>One reward tier of the leaderboard dialog: a range of places and its prize in coins, lit while the player's place is in it.</summary>
public sealed class LeaderboardRewardItem : Component
{
    public Label? titleText;
    public Label? valueText;
    public View? currentRewardBackground;
    public string title = "";
    public int prizeCarCoinsValue;
    public int fromPlace;
    public int toPlace;

    protected override void OnFirstFrame() => UpdateTextValues();

    public void UpdateTextValues()
    {
        if (titleText is not null) titleText.Text = title;
        if (valueText is not null) valueText.Text = prizeCarCoinsValue.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Lights the row when the 1-based <paramref name="leaderboardPosition"/> is in its range (−1: no place).</summary>
    public void UpdateForLeaderboardPosition(int leaderboardPosition)
    {
        if (currentRewardBackground is not { } highlight) return;
        bool inRange = fromPlace <= leaderboardPosition && leaderboardPosition <= toPlace;
        if (inRange && highlight.State is ViewState.Hidden or ViewState.Hiding) highlight.Show();
        else if (!inRange && highlight.State is ViewState.Shown or ViewState.Showing) highlight.Hide();
    }

    /// <summary>Adds a tier row to <paramref name="list"/>.</summary>
    public static LeaderboardRewardItem Add(Component list, float width, string title, int fromPlace, int toPlace, int coins)
    {
        var theme = UiTheme.Default;
        var row = list.Group("Reward " + title).Size(width, 34);
        var lit = row.Image(theme.Selection, "Current").Stretch();
        lit.CornerRadius = 6;
        lit.RaycastTarget = false;
        var highlight = lit.AsView(ViewTransition.Fade, startVisible: false);
        var caption = row.Label("", theme.FontSmall, HorizontalAlign.Left, "Title").Place(AnchorPreset.Left, new Vector2(width - 100, 34), new Vector2(10, 0));
        var value = row.Label("", theme.FontSmall, HorizontalAlign.Right, "Value").Place(AnchorPreset.Right, new Vector2(80, 34), new Vector2(-34, 0));
        value.Color = theme.Accent;
        var coin = row.Image(theme.Accent, "Coin").Place(AnchorPreset.Right, new Vector2(16, 16), new Vector2(-10, 0));
        coin.CornerRadius = 8;
        var item = row.SceneObject.AddComponent<LeaderboardRewardItem>();
        item.titleText = caption;
        item.valueText = value;
        item.currentRewardBackground = highlight;
        item.title = title;
        item.fromPlace = fromPlace;
        item.toPlace = toPlace;
        item.prizeCarCoinsValue = coins;
        item.UpdateTextValues();
        return item;
    }
}
