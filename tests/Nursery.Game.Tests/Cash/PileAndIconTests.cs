/*
 * Covers two timed things: the pile of cash, which shows and hides by a countdown, and the dollar
 * icon, which flies across the HUD to the cash counter. The pile waits 10 s after creation and 300
 * s after each StaetRefresh, and the tests stop just short of and just past those limits. The
 * icon's speed is measured in reference units, so it is run at two screen sizes.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Scenes;

namespace Nursery.Game.Tests.Cash;

public class PileAndIconTests
{
    [Fact]
    public void PileAppearsTenSecondsAfterCreationAndStaysAwayFiveMinutesAfterAClaim()
    {
        using var f = new CashFixture();
        var floor = new GameObject("Floor").transform;
        var pile = CashPrefab.PileOfCash(floor, new Vector3(2f, 0f, 3f));
        Assert.True(pile.CompareTag("PileOfCash"));
        f.Frames(1);
        Assert.False(pile.IsShown);
        Assert.False(pile.cash!.activeSelf);
        Assert.False(pile._boxCollider!.enabled);

        f.Seconds(9.8f);
        Assert.False(pile.IsShown);
        f.Seconds(0.3f);
        Assert.True(pile.IsShown);

        pile.StaetRefresh();
        Assert.False(pile.IsShown);
        f.Seconds(299.8f);
        Assert.False(pile.IsShown);
        f.Seconds(0.3f);
        Assert.True(pile.IsShown);
    }

    /// <summary>
    /// The claim comes at 5 s, so the first countdown would have ended within the next 10 s. The
    /// pile staying hidden shows that the claim replaced that countdown, and 300.5 s after the
    /// claim it is back.
    /// </summary>
    [Fact]
    public void ClaimWhileARefillCountsDownStartsTheFiveMinutesOver()
    {
        using var f = new CashFixture();
        var pile = CashPrefab.PileOfCash(new GameObject("Floor").transform, Vector3.Zero);
        f.Frames(1);
        f.Seconds(5f);
        pile.StaetRefresh(); // before the first showing: the first 10 s no longer apply
        f.Seconds(10f);
        Assert.False(pile.IsShown);
        f.Seconds(290.5f);
        Assert.True(pile.IsShown);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    public void DollarIconFliesAtFifteenHundredUnitsASecondAndGoesAtTheCounter(int w, int h)
    {
        using var f = new CashFixture();
        f.Runtime.Input.SetScreenSize(w, h);
        var canvas = UIFactory.Canvas("HUD");
        var counter = UIFactory.Rect(canvas, "CashBg");
        counter.Place(new Vector2(0.5f, 1f), new Vector2(0f, -100f), new Vector2(300f, 100f));
        var moneyUI = UIFactory.Rect(canvas, "MoneyUI");
        var icon = EngineObject.Instantiate(HudPrefab.DollarImageTemplate(), moneyUI.transform);
        var rect = icon.GetComponent<RectTransform>()!;
        rect.anchoredPosition = new Vector2(0f, -300f);
        icon.SetTarget(counter);

        // Screen positions are in pixels, so distances are divided by this to get reference units.
        // At a width of 540 the scale is 0.5, and 750 pixels are 1500 units, one second of flight.
        float scale = w / 1080f; // pixels per reference unit
        var target = new Vector2(icon.target.X, icon.target.Y);
        float d0 = Vector2.Distance(rect.screenPosition, target) / scale;
        f.Frames(6);
        float d1 = Vector2.Distance(rect.screenPosition, target) / scale;
        Assert.Equal(1500f * 6 * CashFixture.Dt, d0 - d1, 1);

        int frames = 6;
        // The limit of 200 frames ends the loop if the icon never arrives, and the null check
        // below then fails instead of the test hanging.
        while (icon != null && frames < 200) { f.Frames(1); frames++; }
        Assert.True(icon == null);
        // About (distance / 1500) s plus the frame in which it is seen to have arrived.
        Assert.InRange(frames, (int)(d0 / 1500f / CashFixture.Dt), (int)(d0 / 1500f / CashFixture.Dt) + 2);
    }
}
