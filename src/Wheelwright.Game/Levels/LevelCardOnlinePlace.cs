using System.Globalization;
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Levels;

/// <summary>
/// A small tag in the corner of a level card's picture with the player's place on the level's online leaderboard
/// this period; hidden while the place is unknown (no leaderboard, no score yet, offline). It asks only once the
/// player data has loaded, so a card never starts a login of its own.
/// </summary>
public sealed class LevelCardOnlinePlace : Component
{
    public Label? label;

    /// <summary>The tag itself, shown while the place is known. The component sits on the card, which is always active.</summary>
    public SceneObject? tag;

    private LevelData? _level;
    private Action<Signal>? _onPlayerData;
    private int _asked;
    private bool _answered;

    /// <summary>Builds the tag on <paramref name="card"/>, over the bottom left corner of its picture (the best time has the top).</summary>
    public static LevelCardOnlinePlace Add(Component card, UiTheme theme, float pictureInset, float pictureHeight)
    {
        var tag = card.Panel("OnlinePlace").Place(AnchorPreset.TopLeft, new Vector2(118, 26), new Vector2(pictureInset + 6, pictureInset + pictureHeight - 32));
        tag.Color = Color.FromHex("#0b0d12d8");
        var text = tag.Label("", theme.FontSmall, HorizontalAlign.Center, "Place").Stretch();
        text.Color = theme.Accent;
        var component = card.SceneObject.AddComponent<LevelCardOnlinePlace>();
        component.label = text;
        component.tag = tag.SceneObject;
        tag.SceneObject.SetActive(false);
        return component;
    }

    /// <summary>"#3 online".</summary>
    public static string Format(int place) => "#" + place.ToString(CultureInfo.InvariantCulture) + " online";

    protected override void OnCreated()
    {
        _onPlayerData = _ => Ask();
        World.Signals.Connect(SignalNames.GameCategory, SignalNames.PlayerDataLoaded, _onPlayerData);
    }

    // A card built on a hidden page is only created when the page shows: it asks then.
    protected override void OnEnabled()
    {
        if (!_answered) Ask();
    }

    protected override void OnDestroyed()
    {
        if (_onPlayerData is not null) World.Signals.Disconnect(SignalNames.GameCategory, SignalNames.PlayerDataLoaded, _onPlayerData);
    }

    /// <summary>Shows the place on <paramref name="level"/>'s board as soon as it is known.</summary>
    public void Show(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        _level = level;
        _answered = false;
        tag?.SetActive(false);
        Ask();
    }

    private void Ask()
    {
        if (_level is not { leaderboardId.Length: > 0 } level || CloudManager.Instance is not { IsLoggedIn: true }) return;
        // Only the answer to the latest question counts (the card may be refilled meanwhile).
        int asked = ++_asked;
        LeaderboardManager.LoadMyPlace(level, place =>
        {
            if (IsDestroyed || asked != _asked) return;
            _answered = true;
            if (label is not null) label.Text = place is { } p ? Format(p) : "";
            tag?.SetActive(place is not null);
        }, _ => { });
    }
}
