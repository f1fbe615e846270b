using System.Numerics;
using Wheelwright.Engine;

namespace Wheelwright.Game.Items;

/// <summary>The catalogue record of one part, authored as a data asset (items/ID.json).</summary>
public sealed class ItemData : IDataAsset
{
    /// <summary>Yaw −60°, then pitch 0°, then roll 15°: the three-quarter view parts are shown in.</summary>
    public static readonly Quaternion DefaultUiModelRotation = new(-0.0652631f, -0.4957224f, 0.1130390f, 0.8586164f);

    [Required] public string ItemId = "";
    [Required] public Item? itemTemplate;
    public SceneObject? UiModelTemplate;
    public float UiModelScale = 1f;
    public Quaternion UiModelRotation = DefaultUiModelRotation;

    /// <summary>A part selector template used instead of the default one in the part drawer.</summary>
    public SceneObject? CustomSelectorTemplate;

    /// <summary>The name shown to players.</summary>
    public string displayName = "";

    public override string ToString() => ItemId;
}
