/*
 * Checks the purchase zones of single cots: price, payment in parts, the saved flags, the throb
 * with its cash stream, and the two looks. The scene tests take a store from SavedProgress, remove
 * the key of one cot so that it is for sale, and start GameSceneFixture on it. StandIn then brings
 * the nurse into the zone, and Until or Seconds lets the payment run. CotPrices needs no scene and
 * asks the price table directly.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Building;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Building.ZoneFixture;

namespace Nursery.Game.Tests.Building;

public class CotZoneTests
{
    [Fact]
    public void Room0Cot2Costs25AndIsBoughtForExactly25()
    {
        var save = SavedProgress(500);
        // SavedProgress counts this cot as bought, and its zone would be hidden without this line.
        save.Remove(GameController.BabySpotKey(0, 2));
        using var f = new GameSceneFixture(save);
        var zone = CotZone(f, 0, 2);
        Assert.True(zone.gameObject.activeInHierarchy);
        Assert.Equal(25, zone.cost);
        Assert.Equal("25", zone.costText!.text);

        StandIn(f, zone);
        f.Until(() => !zone.gameObject.activeSelf, 10f, "the purchase");
        // Exactly the price is taken, 500 - 25, although the stream could have gone on drawing
        // from the rest.
        Assert.Equal(475, f.Nurse.cash);
        Assert.Equal(1, PlayerPrefs.GetInt("BABY_SPOT_0-2"));
        Assert.Equal(1, PlayerPrefs.GetInt("SPOT_CHILD_UNLOCKED"));
        Assert.Equal(1, PlayerPrefs.GetInt("CURRENT_QUEST_2"));
        Assert.Equal(1, PlayerPrefs.GetInt("UnlockAllTime"));
        Assert.Equal("新床位!", f.Nurse.messageText);
        Assert.True(Cot(f, 0, 2).Find("SpotLevel")!.gameObject.activeSelf);
        // The name counts from 1: room index 0 and cot index 2 become ROOM 1 and SPOT 3.
        Assert.Contains(PlatformRecorder.Current.DrainEvents(), e => e.Name == "ROOM 1 CREATE SPOT 3");
    }
}

public class CotZoneSceneTests
{
    [Fact]
    public void SevenCashAgainstThirtyLeaves23AndLeavingAndComingBackRefundsNothing()
    {
        var save = SavedProgress(7);
        // Only cot 3 is for sale. Cot 2 is stored as bought so that the zone under test is the
        // next in line.
        save.Remove(GameController.BabySpotKey(0, 3));
        save[GameController.BabySpotKey(0, 2)] = 1;
        using var f = new GameSceneFixture(save);
        var zone = CotZone(f, 0, 3);
        Assert.Equal(30, zone.cost);

        StandIn(f, zone);
        f.Seconds(0.4f);
        Assert.Equal(7, f.Nurse.cash); // nothing in the first half second
        f.Seconds(3f);
        // All 7 are taken from the 30. The zone keeps the 23 still owed instead of waiting for the
        // full price.
        Assert.Equal(23, zone.cost);
        Assert.Equal(0, f.Nurse.cash);
        Assert.Equal("23", zone.costText!.text);

        StepOut(f);
        // A new visit must neither hand back the 7 nor set the price to 30 again.
        StandIn(f, zone);
        f.Seconds(2f);
        Assert.Equal(23, zone.cost);
        Assert.Equal(0, f.Nurse.cash);
        Assert.True(zone.gameObject.activeSelf);
        Assert.Equal(0, PlayerPrefs.GetInt(GameController.BabySpotKey(0, 3)));

        // Fresh cash later pays the rest, never the part already paid.
        f.Nurse.cash = 100;
        f.Until(() => !zone.gameObject.activeSelf, 10f, "the purchase");
        // 100 - 23. Asking for the whole price again would leave 70.
        Assert.Equal(77, f.Nurse.cash);
    }

    [Fact]
    public void AZoneThatAppearsUnderAStandingNurseTakesHerCashWithoutHerSteppingOff()
    {
        // The tutorial shows the cots while she may already stand where a zone will be.
        var save = SavedProgress(500);
        save.Remove(GameController.BabySpotKey(0, 3));
        using var f = new GameSceneFixture(save);
        var zone = CotZone(f, 0, 3);
        // Hidden while she takes her place, so the zone has no contact to notice until the cot is
        // shown under her.
        Cot(f, 0, 3).gameObject.SetActive(false);
        StandIn(f, zone);
        f.Seconds(1f);
        Cot(f, 0, 3).gameObject.SetActive(true);
        f.Until(() => !zone.gameObject.activeSelf, 10f, "the purchase");
        // The full 30 are paid although she never walked into the visible zone.
        Assert.Equal(470, f.Nurse.cash);
    }

    [Fact]
    public void TheZoneKeepsItsSizeUntilSteppedOnThenThrobsWithTheCashStreamFlyingToIt()
    {
        var save = SavedProgress(0);
        save.Remove(GameController.BabySpotKey(0, 2));
        using var f = new GameSceneFixture(save);
        var zone = CotZone(f, 0, 2);
        // Taken before any contact, as the measure for the throb below.
        var size = zone.transform.localScale;
        f.Seconds(1f);
        Assert.Equal(size, zone.transform.localScale);

        f.Nurse.cash = 1000;
        StandIn(f, zone);
        float min = float.MaxValue, max = 0f;
        bool streamed = false;
        for (int i = 0; i < 40; i++)
        {
            f.Frames(1);
            float x = zone.transform.localScale.X / size.X;
            // The first eleven frames are left out, so the two bounds describe the throb once it
            // is under way.
            if (i > 10) { min = MathF.Min(min, x); max = MathF.Max(max, x); }
            // Collected over all frames, because the stream need not be aimed at the zone in each
            // of them.
            streamed |= f.Nurse.cashSpendingAnimator!._target == zone.transform;
        }
        // The throb never goes below the resting size and peaks at 1.2 to 1.31 times it.
        Assert.InRange(min, 1.0f, 1.1f);
        Assert.InRange(max, 1.2f, 1.31f);
        Assert.True(streamed, "the cash stream never flew to the zone");
    }

    [Fact]
    public void BothLooksShowTheirOwnDecorationAndLabel()
    {
        foreach (bool rework in new[] { true, false })
        {
            var save = SavedProgress(0);
            save.Remove(GameController.BabySpotKey(0, 2));
            // Disposed at the end of the pass, so the second look starts in a fresh scene.
            using var f = new GameSceneFixture(save, new Dictionary<string, bool> { ["VisualRework"] = rework });
            var zone = CotZone(f, 0, 2);
            Assert.Equal(rework, zone.AB_visuals[0].activeSelf);
            Assert.Equal(!rework, zone.Control_visuals[0].activeSelf);
            // costText has to point at the label of the look in use, or price updates would go to
            // a hidden label.
            Assert.Same(rework ? zone.AB_costText : zone.transform.Find("Control_Visuals/CostText")!.GetComponent<WorldText>(), zone.costText);
            Assert.True(zone.costText!.isActiveAndEnabled);
            Assert.Equal("25", zone.costText.text);
        }
    }

    /// <summary>
    /// In the normal table the rows fit a step times (cot + 1) plus 10, with steps of 5, 15 and 50
    /// for rooms 0, 1 and 3. Room 3 cot 3 gives 50 × 4 + 10 = 210.
    /// </summary>
    [Theory]
    // room, cot, Economy, price
    [InlineData(0, 0, false, 15)]
    [InlineData(0, 3, false, 30)]
    [InlineData(1, 0, false, 25)]
    [InlineData(3, 3, false, 210)]
    [InlineData(0, 2, true, 20)]
    [InlineData(1, 0, true, 50)]
    [InlineData(3, 7, true, 11250)]
    public void CotPrices(int room, int cot, bool economy, int price) =>
        Assert.Equal(price, BabyCreateSpotController.PriceFor(room, cot, economy));
}
