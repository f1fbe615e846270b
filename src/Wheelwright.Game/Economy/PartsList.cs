using Wheelwright.Engine;
using Wheelwright.Game.Items;

namespace Wheelwright.Game.Economy;

/// <summary>A row of part images, one per part kind with its count (the parts a model is missing).</summary>
public sealed class PartsList : Component
{
    public SceneObject? partImageTemplate;
    public Transform? partsPanel;

    /// <summary>One image per entry, in order; <paramref name="getItemPrice"/> gives a part's unit price in coins.</summary>
    public void LoadCarPartsList(IEnumerable<KeyValuePair<ItemData, int>> items, Func<string, int> getItemPrice)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(getItemPrice);
        if (partImageTemplate is null || partsPanel is null) return;
        foreach (var (record, count) in items)
        {
            var image = World.Instantiate(partImageTemplate, partsPanel).GetComponent<PartImage>()
                ?? throw new InvalidOperationException("The part image template has no PartImage.");
            image.LoadItemModel(record, count, getItemPrice(record.ItemId));
        }
    }
}
