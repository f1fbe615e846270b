using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Levels;
using Xunit;

namespace Wheelwright.Game.Tests.Levels;

public class LevelCardTests
{
    [Fact]
    public void The_grid_lists_enabled_levels_of_its_kind_once_and_a_card_on_screen_opens_when_its_level_is_unlocked()
    {
        using var t = new GameTestWorld();
        var q2 = new LevelData { levelId = "Quest2", scene = "Quest2", levelType = LevelType.Quest, levelTitle = "Crate Crusher" };
        var hidden = new LevelData { levelId = "Quest9", scene = "Quest9", levelType = LevelType.Quest, enabled = false };
        var q1 = new LevelData { levelId = "Quest1", scene = "Quest1", levelType = LevelType.Quest, levelTitle = "First Run", nextLevels = new() { q2 } };
        var sandbox = new LevelData { levelId = "TrainingGrounds", scene = "TrainingGrounds", levelType = LevelType.Sandbox };
        var manager = t.World.CreateObject("Common").AddComponent<LevelManager>();
        manager.levels.AddRange(new[] { q1, q2, hidden, sandbox });
        UserData.UnlockLevel("Quest1");

        var grid = t.World.CreateObject("Grid");
        var container = t.World.CreateObject("Quests").AddComponent<LevelsContainer>();
        container.LevelsGrid = grid.Transform;
        container.LevelType = LevelType.Quest;
        container.cardTemplate = CardTemplate();
        t.Step();
        container.LoadLevels();

        var cards = grid.GetComponentsInHierarchy<LevelSelector>();
        Assert.Equal(new[] { "Quest1", "Quest2" }, cards.Select(c => c.levelData!.levelId));
        Assert.Equal("First Run", cards[0].levelTitle!.Text);
        Assert.True(cards[0].playButton!.Interactable);
        Assert.False(cards[1].playButton!.Interactable);

        manager.currentLevelId = "Quest1";
        manager.UnlockNextLevels();
        Assert.True(cards[1].playButton!.Interactable);
        Assert.False(cards[1].IsLocked);
    }

    [Fact]
    public void The_grey_copy_uses_the_luma_weights_and_keeps_transparency()
    {
        var picture = new Texture2D(2, 1, TextureFormat.Rgba32);
        picture.SetPixelsRgba32(new byte[] { 255, 0, 0, 128, 10, 200, 30, 255 });
        var grey = LevelSelector.MakeImageGrayscale(picture);
        Assert.NotSame(picture, grey);
        Assert.Equal(Color.FromBytes(76, 76, 76, 128), grey.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(124, 124, 124, 255), grey.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), picture.GetPixel(0, 0));
    }

    [Fact]
    public void The_png_reader_undoes_every_row_filter()
    {
        // 2×2 RGB, rows filtered with Sub and Up.
        byte[] rows = { 1, 10, 20, 30, 5, 5, 5, 2, 1, 1, 1, 2, 2, 2 };
        var file = Png(2, 2, 2, rows);
        var texture = PngReader.Decode(file);
        Assert.Equal(Color.FromBytes(10, 20, 30, 255), texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(15, 25, 35, 255), texture.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(11, 21, 31, 255), texture.GetPixel(0, 1));
        Assert.Equal(Color.FromBytes(17, 27, 37, 255), texture.GetPixel(1, 1));
    }

    [Theory]
    [InlineData("missing", "no picture at")]
    [InlineData("not a picture", "cannot be read")]
    [InlineData("cut short", "cannot be read")]
    public void A_card_whose_picture_is_missing_or_broken_says_why_and_still_shows(string kind, string reason)
    {
        using var t = new GameTestWorld();
        var root = Directory.CreateTempSubdirectory("wheelwright-pictures").FullName;
        try
        {
            t.World.Assets = new AssetDatabase(root);
            var whole = Png(2, 2, 2, new byte[] { 0, 1, 2, 3, 4, 5, 6, 0, 7, 8, 9, 10, 11, 12 });
            var picture = "broken-" + kind.Replace(' ', '-') + ".png";
            if (kind == "not a picture") File.WriteAllText(Path.Combine(root, picture), "hello");
            if (kind == "cut short") File.WriteAllBytes(Path.Combine(root, picture), whole[..40]);
            var card = t.World.Instantiate(CardTemplate()).GetComponent<LevelSelector>()!;
            card.levelImage = (RawImage)card.SceneObject.AttachComponent(new RawImage());

            card.LoadLevelData(new LevelData { levelId = "Quest7", scene = "Quest7", levelTitle = "Ramp", levelImage = picture });

            Assert.Equal("Ramp", card.levelTitle!.Text);
            Assert.Null(card.levelImage.Texture);
            var warning = Assert.Single(t.Lines.Lines, l => l.Level == LogLevel.Warning);
            Assert.Contains("Quest7", warning.Message);
            Assert.Contains(picture, warning.Message);
            Assert.Contains(reason, warning.Message);
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    private static byte[] Png(int width, int height, byte colourType, byte[] filteredRows)
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colourType;
        Chunk(ms, "IHDR", header);
        using var packed = new MemoryStream();
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true)) z.Write(filteredRows);
        Chunk(ms, "IDAT", packed.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        s.Write(length);
        s.Write(System.Text.Encoding.ASCII.GetBytes(type));
        s.Write(data);
        s.Write(new byte[4]); // the reader does not check the CRC
    }

    private static SceneObject CardTemplate()
    {
        var card = new SceneObject("Card");
        card.AttachComponent(new RectTransform());
        var title = new SceneObject("Title");
        title.Transform.SetParent(card.Transform, false);
        var label = (Label)title.AttachComponent(new Label());
        var play = new SceneObject("Play");
        play.Transform.SetParent(card.Transform, false);
        var button = (Button)play.AttachComponent(new Button());
        card.AttachComponent(new LevelSelector { levelTitle = label, playButton = button });
        return card;
    }
}
