using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Levels;

/// <summary>A small tag in the corner of a level card's picture with the player's best time; hidden until the level is won.</summary>
public sealed class LevelCardBestTime : Component
{
    public Label? label;

    /// <summary>Builds the tag on <paramref name="card"/>, over the top right corner of its picture.</summary>
    public static LevelCardBestTime Add(Component card, UiTheme theme, float pictureInset)
    {
        var tag = card.Panel("BestTime").Place(AnchorPreset.TopRight, new Vector2(118, 26), new Vector2(-(pictureInset + 6), pictureInset + 6));
        tag.Color = Color.FromHex("#0b0d12d8");
        var text = tag.Label("", theme.FontSmall, HorizontalAlign.Center, "Time").Stretch();
        text.Color = theme.Accent;
        var component = tag.SceneObject.AddComponent<LevelCardBestTime>();
        component.label = text;
        tag.SceneObject.SetActive(false);
        return component;
    }

    /// <summary>Shows the level's best time, or nothing when it has none yet.</summary>
    public void Show(string levelId)
    {
        var best = BestTimes.Get(levelId);
        if (label is not null) label.Text = best is { } time ? BestTimes.Format(time) : "";
        SceneObject.SetActive(best is not null);
    }
}
