using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;

namespace Wheelwright.Game.Levels;

/// <summary>One level card: title, text, picture (grey while locked) and a play button that is live once unlocked.</summary>
public sealed class LevelSelector : Component
{
    public LevelData? levelData;
    public Button? playButton;
    public Label? levelTitle;
    public Label? levelDescription;
    public RawImage? levelImage;

    /// <summary>Shown over the picture while the level is locked.</summary>
    public SceneObject? lockedBadge;

    /// <summary>The player's best time on this level, over the picture.</summary>
    public LevelCardBestTime? bestTime;

    /// <summary>The player's place on the level's online leaderboard, over the picture.</summary>
    public LevelCardOnlinePlace? onlinePlace;

    private static readonly Dictionary<string, Texture2D> Pictures = new(StringComparer.Ordinal);

    public bool IsLocked { get; private set; }

    protected override void OnCreated()
    {
        World.Signals.Connect(SignalNames.GameCategory, SignalNames.LevelUnlocked, OnLevelUnlocked);
        if (playButton is not null) playButton.Clicked += LoadLevel;
    }

    protected override void OnDestroyed()
    {
        World.Signals.Disconnect(SignalNames.GameCategory, SignalNames.LevelUnlocked, OnLevelUnlocked);
        if (playButton is not null) playButton.Clicked -= LoadLevel;
    }

    public void LoadLevelData(LevelData level)
    {
        levelData = level;
        if (levelTitle is not null) levelTitle.Text = level.levelTitle;
        if (levelDescription is not null) levelDescription.Text = level.levelDescription;
        bestTime?.Show(level.levelId);
        onlinePlace?.Show(level);
        UpdateLockedState(!UserData.IsLevelUnlocked(level.levelId));
    }

    private void OnLevelUnlocked(Signal signal)
    {
        if (levelData is not null && signal.Message == levelData.levelId) UpdateLockedState(false);
    }

    public void UpdateLockedState(bool locked)
    {
        IsLocked = locked;
        if (levelImage is not null && LoadPicture(World, levelData) is { } picture)
            levelImage.Texture = locked ? MakeImageGrayscale(picture) : picture;
        if (playButton is not null) playButton.Interactable = !locked;
        lockedBadge?.SetActive(locked);
    }

    public void LoadLevel()
    {
        if (levelData is null || IsLocked) return;
        Levels.LevelManager.Instance?.StartLevel(levelData.levelId);
    }

    /// <summary>A new grey copy (BT.601 luma) of the picture; transparency stays as it was.</summary>
    public static Texture2D MakeImageGrayscale(Texture2D source)
    {
        var rgba = new byte[source.Width * source.Height * 4];
        for (int y = 0, o = 0; y < source.Height; y++)
            for (int x = 0; x < source.Width; x++, o += 4)
            {
                var c = source.GetPixel(x, y);
                byte grey = (byte)Math.Clamp(MathF.Round((0.299f * c.R + 0.587f * c.G + 0.114f * c.B) * 255f), 0f, 255f);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = grey;
                rgba[o + 3] = (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f);
            }
        var grey2 = new Texture2D(source.Width, source.Height, TextureFormat.Rgba32);
        grey2.SetPixelsRgba32(rgba);
        return grey2;
    }

    /// <summary>The level's picture from the assets folder, read once; none when the level has no picture.</summary>
    public static Texture2D? LoadPicture(GameWorld world, LevelData? level)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (level is null || string.IsNullOrEmpty(level.levelImage)) return null;
        if (Pictures.TryGetValue(level.levelImage, out var cached)) return cached;
        var root = world.Assets?.Root ?? AssetDatabase.FindDefaultRoot();
        var path = Path.Combine(root, level.levelImage);
        if (!File.Exists(path))
        {
            world.Log.Warning($"Level {level.levelId}: no picture at {level.levelImage}.");
            return null;
        }
        try { return Pictures[level.levelImage] = PngReader.Load(path); }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            world.Log.Warning($"Level {level.levelId}: picture {level.levelImage} cannot be read ({ex.Message}).");
            return null;
        }
    }
}
