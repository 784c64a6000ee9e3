/*
 * Checks how paying for a purchase zone proceeds step by step, and how finished purchases lead to
 * interstitial requests. The payment tests build a scene, set the nurse's cash directly and let
 * Loop.Run call ZonePayment.Step with a fixed time step, without running scene frames in between.
 * Loop records each drop in her cash with its step index, so the asserts can look at the size and
 * spacing of payments as well as the totals. The last test pays nothing: it raises purchase events
 * itself and reads the recorded ad requests.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Building;
using Nursery.Game.Core;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Services;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Building.ZoneFixture;

namespace Nursery.Game.Tests.Building;

/// <summary>The shared payment loop, stepped by hand with the scene's nurse as payer.</summary>
public class ZonePaymentTests
{
    const float Dt = GameSceneFixture.Dt;

    sealed class Loop
    {
        public ZonePayment payment;
        public readonly List<(int frame, int paid)> payments = new();
        public bool done;

        /// <summary>
        /// Infers a payment from the change in the nurse's cash, so a step that takes nothing
        /// leaves no entry. Frame numbers restart at 0 on each call, while done persists: once the
        /// price is paid, another call does nothing.
        /// </summary>
        public void Run(NurseController nurse, Transform target, int frames, int divisor = ZonePayment.DefaultGrowthDivisor)
        {
            for (int i = 0; i < frames && !done; i++)
            {
                int before = nurse.cash;
                done = payment.Step(nurse, target, Dt, divisor);
                if (nurse.cash != before) payments.Add((i, before - nurse.cash));
            }
        }
    }

    [Fact]
    public void PlentyOfCashPaysAfterTheDelayInGrowingPaymentsEndingExactlyOnZero()
    {
        using var f = new GameSceneFixture(SavedProgress(0));
        var nurse = f.Nurse;
        nurse.cash = 100000;
        foreach (int price in new[] { 15, 30, 1200, 50000 })
        {
            nurse.cash = 100000;
            var loop = new Loop { payment = new ZonePayment(price) };
            // The 7200 steps are an upper bound, so a payment that never completes fails on the
            // assert below instead of hanging.
            loop.Run(nurse, nurse.transform, 60 * 120, price >= 1000 ? ZonePayment.RoomGrowthDivisor : ZonePayment.DefaultGrowthDivisor);
            Assert.True(loop.done, $"price {price} not paid off");
            Assert.Equal(0, loop.payment.cost);
            Assert.Equal(100000 - price, nurse.cash);
            Assert.Equal(loop.payments.Sum(p => p.paid), price);
            // Nothing in the first half second, then the first payment is 1.
            Assert.True(loop.payments[0].frame >= (int)(0.5f / Dt) - 1, $"price {price}: paid at frame {loop.payments[0].frame}");
            Assert.Equal(1, loop.payments[0].paid);
            // Payments never shrink until the last one, which only takes what is left.
            for (int i = 1; i < loop.payments.Count - 1; i++) Assert.True(loop.payments[i].paid >= loop.payments[i - 1].paid);
            // ... and they come faster: the gap between payments never widens.
            for (int i = 2; i < loop.payments.Count; i++)
                Assert.True(loop.payments[i].frame - loop.payments[i - 1].frame <= loop.payments[i - 1].frame - loop.payments[i - 2].frame);
        }
    }

    /// <summary>
    /// With price 15 and cash 7, seven payments of 1 leave 8 owed. With no cash the payment list
    /// stays empty, so the check on payment sizes passes trivially and the untouched cost of 5
    /// carries the case.
    /// </summary>
    [Theory]
    [InlineData(15, 7, 8)]
    [InlineData(30, 7, 23)]
    [InlineData(5, 0, 5)]
    public void TooLittleCashFallsBackToPaymentsOfOneAndStopsAtZero(int price, int cash, int left)
    {
        using var f = new GameSceneFixture(SavedProgress(0));
        var nurse = f.Nurse;
        nurse.cash = cash;
        var loop = new Loop { payment = new ZonePayment(price) };
        loop.Run(nurse, nurse.transform, 60 * 10);
        Assert.False(loop.done);
        Assert.Equal(left, loop.payment.cost);
        Assert.Equal(0, nurse.cash);
        Assert.All(loop.payments, p => Assert.Equal(1, p.paid));
        Assert.Equal(1f, loop.payment.cashDec);
    }

    /// <summary>
    /// With 1000 left the two divisors give growths of 11 and 21 frame times; with 49 left both
    /// give 1, so a small remainder still makes the payment grow.
    /// </summary>
    [Theory]
    // remaining price, growth divisor, expected growth of the next payment in frame times
    [InlineData(1000, ZonePayment.RoomGrowthDivisor, 11)]
    [InlineData(1000, ZonePayment.DefaultGrowthDivisor, 21)]
    [InlineData(49, ZonePayment.RoomGrowthDivisor, 1)]
    [InlineData(49, ZonePayment.DefaultGrowthDivisor, 1)]
    public void EachPaymentGrowsTheNextByTheRemainingPriceOverTheDivisor(int leftAfter, int divisor, int growth)
    {
        using var f = new GameSceneFixture(SavedProgress(0));
        var nurse = f.Nurse;
        nurse.cash = 5000;
        // The counters are preset so that the very first step pays. That payment is 1, hence the
        // price of leftAfter + 1.
        var loop = new Loop { payment = new ZonePayment(leftAfter + 1) { startCounter = 0f, costCounter = 1f } };
        loop.Run(nurse, nurse.transform, 1, divisor);
        Assert.Equal(leftAfter, loop.payment.cost);
        Assert.Equal(1f + growth * Dt, loop.payment.cashDec, 4);
        Assert.Equal(1f + 10f * Dt, loop.payment.factorSpeed, 4);
    }

    [Fact]
    public void OnlyEveryThirdCotOrAreaPurchaseAsksForTheLevelWinInterstitial()
    {
        using var f = new GameSceneFixture(SavedProgress(0));
        var rec = Nursery.Game.Platform.PlatformRecorder.Current;
        // Discards requests recorded while the scene started, which would otherwise be counted
        // against the first purchase.
        rec.DrainAds();
        var zone = CotZone(f, 0, 0);
        var asked = new List<bool>();
        // Cots and areas count; rooms and station levels are announced the same way but never count.
        var kinds = new[] { PurchaseKind.Cot, PurchaseKind.Room, PurchaseKind.FloorArea, PurchaseKind.StationLevel, PurchaseKind.Cot,
            PurchaseKind.Cot, PurchaseKind.FloorArea, PurchaseKind.Cot, PurchaseKind.Cot, PurchaseKind.FloorArea };
        foreach (var kind in kinds)
        {
            ZoneEvents.Current.RaisePurchased(new ZoneEvent(zone, kind, 0, 0));
            asked.Add(rec.DrainAds().Any(a => a.Placement == NativeAdManger.LevelWinPlacement && a.Action == "open"));
            // The simulated interstitial closes before the next purchase.
            NativeAdManger.Instance!.showPlaqueAd = false;
        }
        // Counted purchases 3 and 6 sit at indexes 4 and 7 because the room and the station level
        // are skipped. The ten events hold eight cots and areas, which is the stored total below.
        Assert.Equal(new[] { false, false, false, false, true, false, false, true, false, false }, asked);
        Assert.Equal(8, PlayerPrefs.GetInt(NativeAdManger.UnlockAllTimeKey));
    }
}
