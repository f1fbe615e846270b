/*
 * Follows a coin pack from purchase to credit through CloudManager, the TestStore, the file of
 * pending purchases and a test backend. A paid purchase is written to disk first, then credited on
 * the backend, and leaves the file once it is confirmed; a purchase still in the file is delivered
 * again at the next start. The restart tests model this with two ShopRigs, one after the other, on
 * the same backend, calling Reconnect in between. The last two tests use PendingPurchases and
 * TestStore directly, on a temporary folder.
 */
using Wheelwright.Engine;
using Wheelwright.Engine.Ui;
using Wheelwright.Game.Cloud;
using Wheelwright.Game.Economy;
using Wheelwright.Game.Tests.Cloud;
using Wheelwright.Game.Ui;
using Xunit;

namespace Wheelwright.Game.Tests.Shop;

/// <summary>The coin pack of the test store: credited once, confirmed only after, kept pending through failures and restarts.</summary>
public class CoinPackTests
{
    /// <summary>
    /// Request path of the credit. Counting it shows how often the game asked for coins, which can
    /// differ from how often they were credited.
    /// </summary>
    private const string AddPath = "/AddInventoryItems";

    [Fact]
    public void Too_few_coins_lead_to_the_coin_pack_which_credits_1000_once_confirmed_on_the_stores_screen()
    {
        using var rig = ShopRig.Start(coins: 5);
        rig.OpenLevel(("Beam2", 0));
        rig.Selectors()[0].OnPartSelected();
        rig.Click(rig.Shown(ShopDialogs.BuyItemDialogName), ShopDialogs.BuyCaption);
        rig.Click(rig.Shown(ShopDialogs.NotEnoughCoinsPopupName), ShopDialogs.BuyCoinsCaption);
        var offer = rig.Shown(ShopDialogs.BuyCoinsDialogName);
        var pack = offer.Transform.Root.SceneObject.GetComponentInHierarchy<PurchaseButton>()!;
        Assert.Equal(CloudManager.TestStorePriceText, pack.priceText!.Text);

        rig.Click(pack.GetComponent<Button>()!);
        var store = rig.Shown(TestStore.DialogName);
        Assert.Contains("nothing is charged", store.Labels[1].Text, StringComparison.Ordinal);
        Assert.Empty(rig.PendingOnDisk()); // nothing is paid while the store asks
        rig.Click(store, TestStore.ConfirmCaption);
        rig.T.StepUntil(() => rig.Cloud.Coins == 1005, ShopRig.Patience);
        // The balance is right already (5 + 1000 = 1005), but a second credit or a stray popup
        // would come later. The extra time lets it show up before the counts are checked.
        rig.T.StepFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(1, rig.CoinsChanges);
        Assert.Equal(1005, rig.Held("coins"));
        Assert.Empty(rig.PendingOnDisk());
        Assert.Equal(1, rig.Backend.Requests.CountOf(AddPath));
        Assert.DoesNotContain(GlobalUiManager.InformationDialog, rig.OpenPopups());
    }

    [Theory]
    [InlineData(StoreAnswer.Cancel, null)]
    [InlineData(StoreAnswer.Fail, CloudManager.PurchaseFailedText)]
    public void A_purchase_cancelled_credits_nothing_and_says_nothing_and_one_that_failed_says_so(StoreAnswer answer, string? message)
    {
        // With an answer given, the store replies by itself, so this test never clicks on a store
        // dialog. Rigs started without one show the store's screen.
        using var rig = ShopRig.Start(coins: 5, answer: answer);
        GlobalUiManager.Instance!.ShowBuyCoinsDialog();
        var offer = rig.Shown(ShopDialogs.BuyCoinsDialogName);
        rig.Click(offer.Transform.Root.SceneObject.GetComponentInHierarchy<PurchaseButton>()!.GetComponent<Button>()!);
        rig.T.StepFor(TimeSpan.FromMilliseconds(400));

        // A null message expects no information dialog at all; otherwise exactly one must be open,
        // with that text.
        Assert.Equal(message is null ? Array.Empty<string>() : new[] { message },
            rig.Popups.Open.Where(p => p.PopupName == GlobalUiManager.InformationDialog).Select(p => p.Labels[0].Text));
        Assert.Equal(message is not null, rig.T.Lines.Lines.Any(l => l.Level == LogLevel.Error && l.Message == "Purchase failed: PaymentDeclined"));
        // The balance, the number of balance changes and the number of credit requests are checked
        // together, so neither the game nor the backend may have moved.
        Assert.Equal((5, 0, 0), (rig.Cloud.Coins, rig.CoinsChanges, rig.Backend.Requests.CountOf(AddPath)));
        Assert.Empty(rig.PendingOnDisk());
    }

    [Fact]
    public void Cancelling_on_the_stores_screen_is_a_cancel()
    {
        using var rig = ShopRig.Start(coins: 0);
        rig.Cloud.Purchase(CloudManager.CoinPackProductId);
        rig.Click(rig.Shown(TestStore.DialogName), TestStore.CancelCaption);
        rig.T.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Empty(rig.OpenPopups());
        Assert.Equal((0, 0), (rig.Backend.Requests.CountOf(AddPath), rig.PendingOnDisk().Count));
    }

    [Fact]
    public void A_game_gone_between_the_credit_and_the_confirmation_credits_the_pack_once_at_the_next_start()
    {
        using var backend = CloudTestBackend.Start();
        using (var first = ShopRig.Start(coins: 0, backend, StoreAnswer.Confirm))
        {
            first.Cloud.Purchase(CloudManager.CoinPackProductId);
            // No frame runs from here on: the credit lands on the backend, its reply never reaches the game.
            var end = DateTime.UtcNow + ShopRig.Patience;
            while (first.Held("coins") != 1000 && DateTime.UtcNow < end) Thread.Sleep(5);
            // Held asks the backend and not the game. The wait above sleeps instead of stepping,
            // because a frame could let the reply in and confirm the purchase, which would empty
            // the file.
            Assert.Equal(1000, first.Held("coins"));
            Assert.Single(first.PendingOnDisk());
        }

        backend.Reconnect();
        using var next = ShopRig.Start(coins: 0, backend, StoreAnswer.Confirm);
        // An empty file is the sign that the repeated delivery was answered and confirmed. The
        // balance alone could not show this, since the backend held 1000 before this start.
        next.T.StepUntil(() => next.PendingOnDisk().Count == 0, ShopRig.Patience);
        next.T.StepFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(2, backend.Requests.CountOf(AddPath)); // delivered twice ...
        Assert.Equal(1000, next.Held("coins")); // ... credited once
        Assert.Equal(1000, next.Cloud.Coins);
    }

    [Fact]
    public void A_credit_over_the_daily_cap_stays_pending_and_is_credited_at_a_start_on_a_later_day()
    {
        // The backend reads its time from this clock, so raising Offset later moves it to another
        // day without any waiting.
        var clock = new ShiftedClock();
        using var backend = CloudTestBackend.Start(dailyCoinCreditLimit: 1000, time: clock);
        // 100 coins of adverts today already: the pack would pass the cap of 1000.
        using (var first = ShopRig.Start(coins: 100, backend, StoreAnswer.Confirm))
        {
            first.Cloud.Purchase(CloudManager.CoinPackProductId);
            var info = first.Shown(GlobalUiManager.InformationDialog);
            Assert.Equal(CloudManager.AddCoinsFailedText, info.Labels[0].Text);
            // The log may name the refusal by its number or by its name; either will do.
            Assert.Contains(first.T.Lines.Lines, l => l.Message.Contains("1117", StringComparison.Ordinal) || l.Message.Contains("DailyCreditLimitReached", StringComparison.Ordinal));
            Assert.Equal((100, 100), (first.Cloud.Coins, first.Held("coins")));
            Assert.Single(first.PendingOnDisk());

            // Another purchase of the pack waits for the first.
            first.Cloud.Purchase(CloudManager.CoinPackProductId);
            first.T.StepFor(TimeSpan.FromMilliseconds(300));
            // The second Purchase adds no entry of its own, so the player cannot pay again while
            // the first pack is still owed.
            Assert.Single(first.PendingOnDisk());
        }

        clock.Offset = TimeSpan.FromDays(1);
        backend.Reconnect();
        // Started with no extra coins, so the expected 1100 is the 100 kept from the first start
        // plus the 1000 of the pending pack.
        using var next = ShopRig.Start(coins: 0, backend, StoreAnswer.Confirm);
        next.T.StepUntil(() => next.PendingOnDisk().Count == 0, ShopRig.Patience);
        next.T.StepFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal((1100, 1100), (next.Cloud.Coins, next.Held("coins")));
    }

    [Fact]
    public void Offline_a_paid_pack_stays_pending_the_game_plays_on_and_the_next_start_online_credits_it()
    {
        using var backend = CloudTestBackend.Start();
        // The rig must not log in by itself here: the test first cuts the connection, then makes
        // the login and the store start in its own order.
        using (var offline = ShopRig.Start(coins: 0, backend, StoreAnswer.Confirm, logIn: false))
        {
            ShopRig.GoOffline();
            offline.Cloud.Login(null, offline.Cloud.OnLoadPlayerDataError);
            offline.Cloud.InitializeIap();
            // Waits for the login to have failed before buying, so the purchase meets a game that
            // is offline and not one that is still loading.
            offline.T.StepUntil(() => !offline.Cloud.playerDataLoading, ShopRig.Patience);
            offline.Cloud.Purchase(CloudManager.CoinPackProductId);
            offline.T.StepFor(TimeSpan.FromMilliseconds(500));
            // The login the credit needs failed: no credit, no confirmation, nothing but the load message.
            Assert.Single(offline.PendingOnDisk());
            Assert.Equal(0, offline.Cloud.Coins);
            // The failed login and the credit's need for one may both open the message. Distinct
            // allows repeats but still fails on any other text.
            Assert.Equal(new[] { CloudManager.LoadPlayerDataErrorText },
                offline.Popups.Open.Where(p => p.PopupName == GlobalUiManager.InformationDialog).Select(p => p.Labels[0].Text).Distinct());
            offline.T.Step(10);
        }

        backend.Reconnect();
        using var next = ShopRig.Start(coins: 0, backend, StoreAnswer.Confirm);
        next.T.StepUntil(() => next.PendingOnDisk().Count == 0, ShopRig.Patience);
        Assert.Equal((1000, 1000), (next.Cloud.Coins, next.Held("coins")));
    }

    [Fact]
    public void A_damaged_file_of_pending_purchases_is_put_aside_and_the_store_starts_empty()
    {
        var folder = Directory.CreateTempSubdirectory("wheelwright-store-").FullName;
        try
        {
            var path = Path.Combine(folder, PendingPurchases.FileName);
            using var t = new GameTestWorld();
            // Three kinds of damage: text that is no JSON, a transaction id containing path
            // characters, and an entry without its paidAt. On the later rounds a .damaged file
            // already exists, so the constructor has to replace it.
            foreach (var text in new[] { "not json", "[{\"transactionId\": \"../../x\", \"productId\": \"1000coins\", \"paidAt\": \"2026-12-01T10:00:00Z\"}]",
                "[{\"transactionId\": \"0123abcd\", \"productId\": \"1000coins\"}]" })
            {
                File.WriteAllText(path, text);
                Assert.Empty(new PendingPurchases(folder, t.Log).All);
                Assert.Equal(text, File.ReadAllText(path + ".damaged"));
                Assert.False(File.Exists(path));
            }
            var kept = new PendingPurchases(folder, t.Log);
            var paid = new StorePurchase("0123abcd", CloudManager.CoinPackProductId, new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero));
            kept.Add(paid);
            // A second instance on the same folder does the reading, so the purchase must have
            // reached the disk and not just the first object's list.
            Assert.Equal(new[] { paid }, new PendingPurchases(folder, t.Log).All);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_purchase_left_unconfirmed_past_the_refund_window_is_refunded_not_delivered_again()
    {
        var folder = Directory.CreateTempSubdirectory("wheelwright-store-").FullName;
        try
        {
            using var t = new GameTestWorld();
            var clock = new ShiftedClock();
            var now = clock.GetUtcNow();
            var pending = new PendingPurchases(folder, t.Log);
            // The two purchases lie one minute either side of the limit: the stale one is a minute
            // too old, the recent one has a minute left.
            var stale = new StorePurchase("0a", CloudManager.CoinPackProductId, now - TestStore.RefundAfter - TimeSpan.FromMinutes(1));
            var recent = new StorePurchase("0b", CloudManager.CoinPackProductId, now - TestStore.RefundAfter + TimeSpan.FromMinutes(1));
            pending.Add(stale);
            pending.Add(recent);

            var listener = new DeliveryLog();
            // No frame is stepped after this call, so the refund and the repeated delivery both
            // have to happen inside Initialize.
            TestStore.Initialize(t.World, listener, Array.Empty<StoreProduct>(), folder, StoreAnswer.Confirm, clock);

            Assert.Equal(new[] { recent }, listener.Delivered);
            // The recent purchase remains because DeliveryLog answers Pending, which is no
            // confirmation; the stale one has left the file with its refund.
            Assert.Equal(new[] { recent }, new PendingPurchases(folder, t.Log).All);
            Assert.Contains(t.Lines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("0a", StringComparison.Ordinal) && l.Message.Contains("refunded", StringComparison.Ordinal));
        }
        finally { Directory.Delete(folder, true); }
    }

    /// <summary>
    /// Records what the store delivers and leaves each purchase unconfirmed, so a delivery alone
    /// never removes it from the file.
    /// </summary>
    private sealed class DeliveryLog : IStoreListener
    {
        public List<StorePurchase> Delivered { get; } = new();

        public void OnInitialized(IStoreController controller) { }
        public void OnInitializeFailed(string error) { }
        public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase)
        {
            Delivered.Add(purchase);
            return PurchaseProcessingResult.Pending;
        }
        public void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason failureReason) { }
    }

    /// <summary>
    /// The real clock moved by Offset. It keeps running, and with the default offset of zero it
    /// gives the actual time.
    /// </summary>
    private sealed class ShiftedClock : TimeProvider
    {
        public TimeSpan Offset { get; set; }

        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
    }
}
