using Wheelwright.Engine;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Economy;

/// <summary>One house advert: a line to catch the eye, a line or two under it, and a level's picture or a part to show.</summary>
public sealed record HouseAdvert(HouseAdvertKind Kind, string Headline, string Body, Texture2D? Picture = null, ItemData? Part = null);
