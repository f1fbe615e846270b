/*
 * Builds the content of one house advert, text with an optional picture or part, and leaves the
 * drawing to its caller. Pick gathers the levels and parts on hand, draws a kind, then draws one
 * entry of that kind for the matching builder. The caller's Random makes the choices, so a seeded
 * one repeats them while the levels and parts stay the same.
 */
using System.Globalization;
using Wheelwright.Engine;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Core;
using Wheelwright.Game.Items;
using Wheelwright.Game.Levels;

namespace Wheelwright.Game.Economy;

/// <summary>
/// The game's own adverts, made from what it has: an unlocked level the player is not in, a part of the level's
/// catalogue (with its price when the shop sells it), or a tip about building and driving.
/// </summary>
public static class HouseAdverts
{
    public static readonly IReadOnlyList<string> Tips =
    [
        "Press M to build both sides at once: every part you place brings its mirrored twin.",
        "Ctrl+Z takes back a step, Ctrl+Y makes it again.",
        "The orange dot is your car's centre of mass. Keep it between the wheels, and low.",
        "Select a wheel to choose whether it steers, drives or brakes.",
        "Space fires the boosters, F the guns.",
        "The Garage (G) keeps your cars and copies one as a code to share with friends.",
        "R, T and Y turn the part in your hand.",
    ];

    /// <summary>One advert of a kind picked at random among those there is something to show for.</summary>
    public static HouseAdvert Pick(GameWorld world, Random random)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(random);
        var levels = LevelsToTry();
        var parts = ItemsManager.Instance()?.items ?? new List<ItemData>();
        // Tip goes in unconditionally, so the draw below has at least one kind to choose from.
        // Kinds weigh the same whatever their size: with 2 levels and 50 parts, each kind still
        // has one chance in three.
        var kinds = new List<HouseAdvertKind> { HouseAdvertKind.Tip };
        if (levels.Count > 0) kinds.Add(HouseAdvertKind.Level);
        if (parts.Count > 0) kinds.Add(HouseAdvertKind.Part);
        return kinds[random.Next(kinds.Count)] switch
        {
            HouseAdvertKind.Level => LevelAdvert(world, levels[random.Next(levels.Count)]),
            HouseAdvertKind.Part => PartAdvert(parts[random.Next(parts.Count)]),
            _ => new HouseAdvert(HouseAdvertKind.Tip, Tips[random.Next(Tips.Count)], "Try it in your next build."),
        };
    }

    public static HouseAdvert LevelAdvert(GameWorld world, LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var body = level.levelDescription.Length > 0 ? level.levelDescription + " " : "";
        return new HouseAdvert(HouseAdvertKind.Level, "Try " + level.levelTitle, body + "Play it from the level menu.", LevelSelector.LoadPicture(world, level));
    }

    public static HouseAdvert PartAdvert(ItemData part)
    {
        ArgumentNullException.ThrowIfNull(part);
        var name = part.displayName.Length > 0 ? part.displayName : part.ItemId;
        // A missing cloud manager or a part the shop lacks gives the text without a price. "N0"
        // groups the digits by the current culture, so 1500 reads 1,500 in US English.
        var body = CloudManager.Instance is { } cloud && cloud.IsItemInShop(part.ItemId)
            ? $"Get one for {cloud.GetItemPrice(part.ItemId).ToString("N0", CultureInfo.CurrentCulture)} coins from the part drawer of the sandbox and adventure levels."
            : "Find it in the part drawer and build it into your next car.";
        return new HouseAdvert(HouseAdvertKind.Part, "Build with the " + name, body, Part: part);
    }

    private static List<LevelData> LevelsToTry()
    {
        // An empty list here keeps the level kind out of Pick's draw.
        if (LevelManager.Instance is not { } manager) return new List<LevelData>();
        var current = LevelManager.GetCurrentLevelId();
        // Untitled levels are dropped because the title completes the "Try ..." headline.
        return manager.levels.Where(l => l.enabled && l.levelId != current && l.levelTitle.Length > 0 && UserData.IsLevelUnlocked(l.levelId)).ToList();
    }
}
