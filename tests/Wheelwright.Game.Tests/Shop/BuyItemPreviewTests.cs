/*
 * Loads items into the buy dialog's preview and checks where the model ends up relative to the
 * dialog's own camera, and how often a new model is made. Both tests install the interface, fetch
 * the dialog by its popup name and call LoadItemModel without showing it. The items are plain
 * boxes of a known size, so the expected distance can be calculated.
 */
using System.Numerics;
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Core;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Items;
using Wheelwright.Game.Ui;
using Wheelwright.Game.Utils;
using Xunit;

namespace Wheelwright.Game.Tests.Shop;

/// <summary>The buy dialog's still preview: framed in front of its own camera, made once or per showing.</summary>
public class BuyItemPreviewTests
{
    [Fact]
    public void A_part_four_times_as_large_stands_four_times_as_far_with_its_bounding_sphere_filling_the_view()
    {
        using var t = new GameTestWorld();
        GameUi.Install(t.World);
        var distances = new List<float>();
        foreach (float size in new[] { 0.5f, 2f })
        {
            // The dialog is fetched anew for each size: a plain part is built only while the
            // holder is empty, so a filled holder would measure the first box again.
            var dialog = Dialog(t);
            dialog.LoadItemModel(new ItemData { ItemId = "Box", itemTemplate = Box(size), UiModelScale = 1 });
            var bounds = ObjectUtils.GetBoundsWithChildren(dialog.partModelTransform!.SceneObject);
            var camera = dialog.modelCamera!.Transform.Position;
            var offset = bounds.Center - camera;
            // On the camera's forward axis, at the distance where 0.9 of the bounding sphere fills the field of view.
            Assert.True(MathF.Abs(offset.X) < 1e-2f && MathF.Abs(offset.Y) < 1e-2f, $"off axis by {offset}");
            // The length of the extents is the radius r of the bounding sphere. A sphere just
            // touches the edges of the view at r / sin(half the field of view), and PreviewMargin
            // scales that distance.
            float expected = bounds.Extents.Length() * BuyItemDialog.PreviewMargin / MathF.Sin(dialog.modelCamera.FieldOfView * MathUtil.Deg2Rad / 2);
            Assert.InRange(offset.Z, expected * 0.999f, expected * 1.001f); // the studio lies far out: float rounding
            Hierarchy.VisitAll(dialog.partModelTransform.SceneObject, o => Assert.Equal(LayerConstants.BUTTON_MODEL_LAYER, o.Layer));
            distances.Add(offset.Z);
        }
        Assert.InRange(distances[1] / distances[0], 3.99f, 4.01f);
    }

    [Fact]
    public void A_display_template_gets_a_new_preview_each_time_and_a_plain_part_only_while_the_holder_is_empty()
    {
        using var t = new GameTestWorld();
        GameUi.Install(t.World);
        var dialog = Dialog(t);
        var plain = new ItemData { ItemId = "Box", itemTemplate = Box(1) };
        dialog.LoadItemModel(plain);
        dialog.LoadItemModel(plain);
        Assert.Equal(1, dialog.partModelTransform!.ChildCount);

        var shown = new ItemData { ItemId = "Shown", itemTemplate = Box(1), UiModelTemplate = Box(1).SceneObject };
        dialog.LoadItemModel(shown);
        dialog.LoadItemModel(shown);
        // One plain preview is still in the holder, and the two loads with a display template add
        // one each: 1 + 2 = 3.
        Assert.Equal(3, dialog.partModelTransform.ChildCount);
    }

    private static BuyItemDialog Dialog(GameTestWorld t) =>
        UiSystem.For(t.World).Popups.Get(ShopDialogs.BuyItemDialogName).GetComponent<BuyItemDialog>()!;

    /// <summary>
    /// The mesh sits on a child and not on the item's root, so bounds and layers come out right
    /// only if the children are visited too.
    /// </summary>
    private static Item Box(float size)
    {
        var root = new SceneObject("Box");
        var item = root.AddComponent<Item>();
        var body = new SceneObject("Body");
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<MeshRenderer>().Mesh = Mesh.Box(new Vector3(size));
        return item;
    }
}
