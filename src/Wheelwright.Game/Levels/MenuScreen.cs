using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Ui;

namespace Wheelwright.Game.Levels;

/// <summary>
/// The level menu: the game's name, one tab per kind of level (Sandbox, Quest, Adventure) and under each a grid
/// of level cards with their pictures, under the top bar's Settings and Quit. Built on creation; it opens on the
/// tab of the level the player comes back from.
/// </summary>
public sealed class MenuScreen : Component
{
    public const float CARD_WIDTH = 232f;
    public const float CARD_HEIGHT = 282f;
    public const int COLUMNS = 5;

    private static readonly (LevelType Type, string Caption)[] Tabs =
    {
        (LevelType.Sandbox, "Sandbox"),
        (LevelType.Quest, "Quests"),
        (LevelType.Adventure, "Adventure"),
    };

    private readonly List<(Button Tab, SceneObject Page)> _pages = new();

    public IReadOnlyList<LevelsContainer> Containers { get; private set; } = Array.Empty<LevelsContainer>();

    protected override void OnCreated()
    {
        GameUi.Install(World);
        var theme = UiTheme.Default;
        var scene = SceneObject.Scene ?? World.ActiveScene;
        var canvas = UiBuilder.Canvas(scene, "LevelMenu", 10);

        // Both lines no wider than their text needs, clear of the top bar's buttons at the right.
        var title = canvas.Label("Wheelwright", 64, HorizontalAlign.Center, "Title").Place(AnchorPreset.Top, new Vector2(600, 80), new Vector2(0, 28));
        title.Color = Color.FromHex("#ffffff");
        var tagline = canvas.Label("Build it from parts. Then drive it.", theme.FontBody, HorizontalAlign.Center, "Tagline")
            .Place(AnchorPreset.Top, new Vector2(600, 30), new Vector2(0, 104));
        tagline.Color = Color.FromHex("#2a3a55");

        float gridWidth = COLUMNS * CARD_WIDTH + (COLUMNS - 1) * theme.Spacing + 32;
        var tabs = canvas.Group("Tabs").Place(AnchorPreset.Top, new Vector2(3 * 180 + 2 * theme.Spacing, 48), new Vector2(0, 150));
        tabs.HorizontalLayout(spacing: theme.Spacing);
        var template = CardTemplate(theme);
        var containers = new List<LevelsContainer>();
        foreach (var (type, caption) in Tabs)
        {
            var page = canvas.Group(caption + "Page").Place(AnchorPreset.Top, new Vector2(gridWidth, 2 * CARD_HEIGHT + theme.Spacing + 32), new Vector2(0, 214));
            var grid = page.Group("Grid");
            grid.Stretch(16);
            grid.GridLayout(new Vector2(CARD_WIDTH, CARD_HEIGHT), COLUMNS, theme.Spacing).ChildAlignment = LayoutAlign.Center;
            var container = page.SceneObject.AddComponent<LevelsContainer>();
            container.LevelsGrid = grid.Transform;
            container.LevelType = type;
            container.cardTemplate = template;
            containers.Add(container);
            int index = _pages.Count;
            var tab = tabs.Button(caption, () => ShowPage(index), ButtonStyle.Secondary).Size(180, 48);
            _pages.Add((tab, page.SceneObject));
        }
        Containers = containers;

        // The desktop's way out and to the settings: the top bar's Settings and Quit, and Esc.
        GlobalUiManager.Instance?.ShowTopBarPanel();
        canvas.SceneObject.AddComponent<MenuEscape>();

        ShowPage(PageOf(LevelManager.GetCurrentLevelData()?.levelType));
    }

    /// <summary>The tab of a kind of level; the first tab when there is none.</summary>
    public static int PageOf(LevelType? type)
    {
        for (int i = 0; i < Tabs.Length; i++)
            if (Tabs[i].Type == type) return i;
        return 0;
    }

    /// <summary>The tab on show.</summary>
    public int CurrentPage => _pages.FindIndex(p => p.Page.ActiveSelf);

    public void ShowPage(int index)
    {
        for (int i = 0; i < _pages.Count; i++)
        {
            _pages[i].Page.SetActive(i == index);
            _pages[i].Tab.Style = i == index ? ButtonStyle.Primary : ButtonStyle.Secondary;
        }
    }

    /// <summary>One card: the picture, the title, a line of text and the play button; a lock badge while locked.</summary>
    internal static SceneObject CardTemplate(UiTheme theme)
    {
        var holder = UiBuilder.CanvasTemplate("LevelCardTemplate");
        var card = holder.Panel("LevelCard").Size(CARD_WIDTH, CARD_HEIGHT);
        card.Color = Color.FromHex("#161a22ee");
        const float inner = CARD_WIDTH - 20;
        var picture = card.RawImage(null, "Picture").Place(AnchorPreset.Top, new Vector2(inner, inner * 9 / 16), new Vector2(0, 10));
        var badge = card.Panel("Locked").Place(AnchorPreset.Top, new Vector2(110, 34), new Vector2(0, 10 + inner * 9 / 32 - 17));
        badge.Color = Color.FromHex("#0b0d12d0");
        badge.Label("Locked", theme.FontSmall, HorizontalAlign.Center).Stretch();
        var title = card.Label("", theme.FontBody, HorizontalAlign.Left, "Title").Place(AnchorPreset.Top, new Vector2(inner, 26), new Vector2(0, 20 + inner * 9 / 16));
        // Three lines above the play button; a longer text shrinks rather than run under it.
        var text = card.Label("", theme.FontSmall, HorizontalAlign.Left, "Description").Place(AnchorPreset.Top, new Vector2(inner, 62), new Vector2(0, 48 + inner * 9 / 16));
        text.Wrap = true;
        text.AutoSize = true;
        text.MinFontSize = 12;
        text.Color = theme.TextMuted;
        text.VerticalAlignment = VerticalAlign.Top;
        var play = card.Button("Play", null, ButtonStyle.Primary, "Play").Place(AnchorPreset.Bottom, new Vector2(inner, 38), new Vector2(0, -10));
        var selector = card.SceneObject.AddComponent<LevelSelector>();
        selector.playButton = play;
        selector.levelTitle = title;
        selector.levelDescription = text;
        selector.levelImage = picture;
        selector.lockedBadge = badge.SceneObject;
        selector.bestTime = LevelCardBestTime.Add(card, theme, 10);
        selector.onlinePlace = LevelCardOnlinePlace.Add(card, theme, 10, inner * 9 / 16);
        card.Transform.SetParent(null);
        return card.SceneObject;
    }
}
