/*
 * Claims gifts through CloudManager against a test backend and compares the game's own gift list
 * and coins with what the backend holds. GiveGifts fills the player's stack through a separate
 * client before ShopRig starts the game, so the gifts are there when the game loads its inventory.
 * The tests then claim a stack normally, without a connection, and after another client has
 * already used it up.
 */
using Wheelwright.Cloud.Contracts;
using Wheelwright.Game.Core;
using Wheelwright.Game.Tests.Cloud;
using Xunit;

namespace Wheelwright.Game.Tests.Shop;

/// <summary>A gift is claimed by buying its bundle with one unit of it.</summary>
public class GiftClaimTests
{
    [Fact]
    public void Claiming_from_a_stack_of_two_leaves_one_and_adds_the_bundles_coins()
    {
        using var backend = CloudTestBackend.Start(ShopRig.Catalogue(("Cube", 10)));
        GiveGifts(backend, 2);

        using var rig = ShopRig.Start(coins: 0, backend);
        var stack = Assert.Single(rig.Cloud.InventoryGifts!);
        Assert.Equal(("Gold", 2), (stack.GiftItem.ItemId, stack.Amount));
        int reloads = 0;
        rig.T.World.Signals.Connect(SignalNames.GameCategory, SignalNames.InventoryGiftsLoaded, _ => reloads++);

        bool claimed = false;
        // The failure callback throws, so a refused claim reports its own error instead of ending
        // in a time-out.
        rig.Cloud.ClaimGift(stack, () => claimed = true, e => throw new InvalidOperationException(e.FullReport));
        // The callback, the reloaded gift list and the new balance may arrive in different frames,
        // so the wait needs all three before anything is checked.
        rig.T.StepUntil(() => claimed && reloads > 0 && rig.Cloud.Coins == 250, ShopRig.Patience);

        Assert.Equal(1, Assert.Single(rig.Cloud.InventoryGifts!).Amount);
        Assert.Equal((250, 1), (rig.Held("coins"), rig.Held("gift.Gold", InventoryItem.GiftsStack)));

        // The last one goes with its stack.
        claimed = false;
        rig.Cloud.ClaimGift(rig.Cloud.InventoryGifts![0], () => claimed = true, e => throw new InvalidOperationException(e.FullReport));
        // The second claim adds another 250 coins, which makes 500, and the stack vanishes from
        // the list instead of staying with an amount of 0.
        rig.T.StepUntil(() => claimed && rig.Cloud.InventoryGifts!.Count == 0 && rig.Cloud.Coins == 500, ShopRig.Patience);
    }

    [Fact]
    public void With_the_backend_gone_a_claim_shows_nothing_and_changes_nothing()
    {
        using var backend = CloudTestBackend.Start(ShopRig.Catalogue(("Cube", 10)));
        var player = GiveGifts(backend, 1);
        using var rig = ShopRig.Start(coins: 0, backend);
        var stack = rig.Cloud.InventoryGifts![0];
        // The connection is cut after the gifts were loaded, so the game still holds a stack that
        // it can try to claim.
        ShopRig.GoOffline();

        Wheelwright.Cloud.CloudError? failed = null;
        rig.Cloud.ClaimGift(stack, () => throw new InvalidOperationException("claimed offline"), e => failed = e);
        rig.T.StepUntil(() => failed is not null, ShopRig.Patience);
        rig.T.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Empty(rig.OpenPopups());
        Assert.Equal((0, 0, 1), (rig.Cloud.Coins, rig.CoinsChanges, rig.Cloud.InventoryGifts![0].Amount));
        Assert.Contains(rig.T.Lines.Lines, l => l.Message.StartsWith("Backend call ClaimGift failed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_claim_the_backend_cannot_take_changes_nothing()
    {
        using var backend = CloudTestBackend.Start(ShopRig.Catalogue(("Cube", 10)));
        var player = GiveGifts(backend, 1);
        using var rig = ShopRig.Start(coins: 0, backend);
        // Taken before the other claim below, so the game goes on to claim a gift that the backend
        // no longer has.
        var stack = rig.Cloud.InventoryGifts![0];
        // Claimed meanwhile on another computer.
        Assert.True(CloudTestBackend.Wait(player.PurchaseInventoryItemsAsync(new(1, new InventoryItemReference("bundle.Gold"), new[] { new PurchasePriceAmount("gift.Gold", 1, InventoryItem.GiftsStack) }, DeleteEmptyStacks: true))).IsSuccess);

        Wheelwright.Cloud.CloudError? refused = null;
        rig.Cloud.ClaimGift(stack, () => throw new InvalidOperationException("claimed twice"), e => refused = e);
        rig.T.StepUntil(() => refused is not null, ShopRig.Patience);
        // The gift is the price of the bundle, so a missing gift is refused as a lack of funds.
        Assert.Equal((int)Wheelwright.Cloud.CloudErrorCode.InsufficientFunds, refused!.Code);
        Assert.Equal((0, 0), (rig.Cloud.Coins, rig.CoinsChanges));
        // The very same object must still be in the list: a refusal neither changes nor reloads
        // it.
        Assert.Same(stack, rig.Cloud.InventoryGifts![0]);
    }

    /// <summary>A stack of gold gifts for the game's player, bought for a coin each (the test catalogue sells them).</summary>
    private static Wheelwright.Cloud.CloudClient GiveGifts(CloudTestBackend backend, int count)
    {
        var player = backend.PlayerClient();
        // Adds exactly as many coins as the gifts cost, one each, so the purchase below uses them
        // up and the tests start from a balance of 0.
        Assert.True(CloudTestBackend.Wait(player.AddInventoryItemsAsync(new(count, new InventoryItemReference("coins")))).IsSuccess);
        var gifts = CloudTestBackend.Wait(player.PurchaseInventoryItemsAsync(new(count, new InventoryItemReference("gift.Gold", StackId: InventoryItem.GiftsStack), new[] { new PurchasePriceAmount("coins", 1) })));
        Assert.True(gifts.IsSuccess, gifts.Error?.FullReport);
        return player;
    }
}
