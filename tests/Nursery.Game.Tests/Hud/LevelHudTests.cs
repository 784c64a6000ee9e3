/*
 * Checks the in-game HUD against a running game scene: cash counter, rising messages, district
 * label, next-district button, flying money icons, safe area and pointer blocking. Most tests
 * build a GameSceneFixture with saved preferences and, where the layout matters, an A/B switch.
 * They then act through the nurse or the HUD controller, advance simulated time with Frames or
 * Seconds, and read fields, active flags and stored preferences. Saved values go in through the
 * fixture's constructor because the scene reads them as it starts. The helpers look up the live
 * HUD through static state, so they work only after the fixture exists.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Cash;
using Nursery.Game.Hud;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Services;
using Nursery.Game.Tests.Scenes;
using Nursery.Game.Ui;

namespace Nursery.Game.Tests.Hud;

public class LevelHudTests
{
    /// <summary>
    /// Reads the static instance on each use, so a test must create its fixture first. Tests that
    /// compare before and after keep the result in a local.
    /// </summary>
    static LevelUIController Hud => LevelUIController.Instance!;

    /// <summary>
    /// The switch is passed explicitly even when false, so a test of the classic layout does not
    /// depend on the default.
    /// </summary>
    static Dictionary<string, bool> Layout(bool rework) => new() { ["VisualRework"] = rework };

    /// <summary>
    /// Also returns inactive objects, which the tests rely on when they assert that activeSelf is
    /// false. A wrong path throws with the path in the message instead of failing later on a null.
    /// </summary>
    static GameObject Obj(string path) =>
        GameObject.Find("HUD")!.transform.Find("LevelContainer/" + path)?.gameObject ?? throw new InvalidOperationException("no " + path);

    /// <summary>
    /// Each layout has its own label, so the text must be read from the one the switch selects.
    /// </summary>
    static Text CashLabel(bool rework) => rework ? Hud.AB_cashText! : Hud.cashText!;

    /// <summary>
    /// Follows one counter through a rise and a fall. 40 saved plus 1234 earned gives a target of
    /// 1274, and spending 1300 then gives −26. The checks bracket the easing instead of fixing its
    /// curve: strictly between the ends after one frame, within 124 of the target (about a tenth of
    /// the gap) half a second later, and exactly on it after another second and a half.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CounterEasesToTheNursesCashInEitherLayout(bool rework)
    {
        using var f = new GameSceneFixture(saved: new Dictionary<string, int> { [GameController.MY_CASH] = 40 }, ab: Layout(rework));
        var hud = Hud;
        f.Seconds(1.5f); // the counter rolls up to the saved cash when the scene starts
        Assert.Equal("40", CashLabel(rework).text);

        f.Nurse.AddMoney(1234);
        f.Frames(1);
        float first = hud.cashGraphic;
        Assert.InRange(first, 41f, 1273f); // on its way, not there in one frame
        f.Seconds(0.5f);
        Assert.InRange(1274f - hud.cashGraphic, 0f, 124f); // most of a large gap closes fast
        f.Seconds(1.5f);
        // Exact equality on a float is intended: the counter has to land on the target, not just
        // come close, or the label could stay one short.
        Assert.Equal(1274f, hud.cashGraphic);
        Assert.Equal("1274", CashLabel(rework).text);

        f.Nurse.cash -= 1300; // a spend past the balance shows as negative
        f.Seconds(2f);
        Assert.Equal("-26", CashLabel(rework).text);
    }

    /// <summary>
    /// Each pair of asserts checks one reworked object and its classic counterpart with opposite
    /// expectations. A layout that showed both or neither would therefore fail in one of the two
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BothLayoutsExistAndTheSwitchPicksOne(bool rework)
    {
        var introduced = new Dictionary<string, int>
        {
            [GameController.TUTO_FLAG_SHOW_GENERAL] = 1, [GameController.TUTO_FLAG_SHOW_BOT_UPGRADE] = 1, [GameController.TUTO_FLAG_SHOW_NEXT_ROOM] = 1,
        };
        using var f = new GameSceneFixture(saved: introduced, ab: Layout(rework));
        var hud = Hud;
        Assert.Equal(rework, Obj("AB_CashPanel").activeSelf);
        Assert.Equal(!rework, Obj("CashBg").activeSelf);
        Assert.Equal(rework, Obj("AB_DistrictPanel").activeSelf);
        Assert.Equal(!rework, Obj("DistrictText").activeSelf);
        Assert.Equal(rework, Obj("AB_TopShade").activeSelf);
        Assert.Equal(rework, Obj("RightButtons/WorldBtn/AB_Shadow").activeSelf);
        Assert.Equal(!rework, Obj("RightButtons/WorldBtn/ClassicFrame").activeSelf);
        // cashBg must point at the background of the chosen layout, since the stretching and the
        // target of the flying money both work from that field.
        Assert.Same(rework ? Obj("AB_CashPanel/AB_CashBg") : Obj("CashBg/CashImageBg"), hud.cashBg);
        // The arrow the camera introduces takes the reworked colour only under the rework.
        var head = GameObject.Find("Nursery/Rooms/Room0/NextRoomArrow/Model/Head")!.GetComponent<MeshRenderer>()!;
        var over = head.GetComponent<VisualReworkMaterialOverrider>()!;
        // The comparison is an equality of two booleans, so the classic case also demands that the
        // head's colour differs from the override colour.
        Assert.Equal(rework, head.color == over.matOverride);
    }

    /// <summary>
    /// Pairs of cash and expected horizontal scale. Up to four characters leave the scale at 1, and
    /// each further one adds 0.185: 10000 has five and gives 1.185, 1000000 has seven and gives 1 +
    /// 3 × 0.185 = 1.555. A minus sign counts as a character, so −999 still fits in four while
    /// −1000 takes five.
    /// </summary>
    public static TheoryData<int, float> Stretch => new()
    {
        { 0, 1f }, { 9999, 1f }, { 10000, 1.185f }, { 1000000, 1.555f }, { -999, 1f }, { -1000, 1.185f },
    };

    [Theory]
    [MemberData(nameof(Stretch))]
    public void BackgroundStretchesWithTheDigits(int cash, float scale)
    {
        using var f = new GameSceneFixture(saved: new Dictionary<string, int> { [GameController.MY_CASH] = cash });
        // Leaves time for the counter to finish rolling up, even to 1000000, before the width is
        // read.
        f.Seconds(5f);
        Assert.Equal(scale, Hud.cashBg!.transform.localScale.X, 4);
        // Only the width follows the digits; a change in Y would distort the panel's height.
        Assert.Equal(1f, Hud.cashBg.transform.localScale.Y);
    }

    /// <summary>
    /// Covers the edges: zero still has one digit, and the minus sign is counted, so int.MinValue
    /// gives 10 digits + 1 = 11. That value has no positive int counterpart, so a count that simply
    /// negated its input would go wrong there. The last assert ties the result to the length of the
    /// printed number.
    /// </summary>
    [Fact]
    public void DigitCountHandlesTheWholeRange()
    {
        Assert.Equal(1, LevelUIController.DigitCount(0));
        Assert.Equal(10, LevelUIController.DigitCount(int.MaxValue));
        Assert.Equal(11, LevelUIController.DigitCount(int.MinValue));
        Assert.Equal(int.MinValue.ToString().Length, LevelUIController.DigitCount(int.MinValue));
    }

    /// <summary>
    /// Runs both messages side by side to show that each has its own flag, counter and text, while
    /// both start from and return to the same initPos.
    /// </summary>
    [Fact]
    public void MessageAndSmallMessageEachRiseForTheirOwnSecondAndAHalfThenGoBack()
    {
        using var f = new GameSceneFixture();
        var hud = Hud;
        var nurse = f.Nurse;
        var big = hud.messageText!;
        var small = hud.messageSmallText!;
        Assert.False(big.gameObject.activeSelf);
        Assert.False(small.gameObject.activeSelf);

        nurse.ShowUIMessage("金钱不足！");
        nurse.ShowUISmallMessage("金钱不足!");
        f.Seconds(0.5f);
        Assert.True(big.gameObject.activeSelf && small.gameObject.activeSelf);
        Assert.Equal("金钱不足！", big.text);
        Assert.Equal("金钱不足!", small.text);
        // The final 0 is a precision of zero decimals, so both sides are rounded to whole units
        // before they are compared and the height need not match exactly.
        Assert.Equal(hud.initPos.Y + 30f, big.rectTransform.anchoredPosition.Y, 0);
        Assert.Equal(hud.initPos.Y + 30f, small.rectTransform.anchoredPosition.Y, 0);

        // A new message replaces the text at once and keeps the running time.
        nurse.ShowUIMessage("新房间!!");
        f.Frames(1);
        Assert.Equal("新房间!!", big.text);
        // Half a second, one frame and this second add up to just over the 1.5 seconds counted
        // from the first message. Had the replacement text restarted the time, the large message
        // would still be showing here.
        f.Seconds(1f);
        Assert.False(nurse.isShownMessage);
        Assert.False(nurse.isShownSmallMessage);
        Assert.False(big.gameObject.activeSelf);
        Assert.False(small.gameObject.activeSelf);
        Assert.Equal(hud.initPos, big.rectTransform.anchoredPosition);
        Assert.Equal(hud.initPos, small.rectTransform.anchoredPosition);
        // The counters must be back at zero as well as the positions, so that the next message
        // starts its rise from the beginning.
        Assert.Equal(0f, hud.messageCounter);
        Assert.Equal(0f, hud.messageSmallCounter);
    }

    [Theory]
    [InlineData(true, 1, "工作 1")]
    [InlineData(false, 1, "工作 1")]
    [InlineData(true, 3, "工作 3")]
    [InlineData(false, 12, "工作 12")]
    public void DistrictLabelShowsTheSavedDistrict(bool rework, int saved, string expected)
    {
        // District 1 is tested with nothing saved, which makes it the check of the default; the
        // other rows store the number.
        var prefs = saved == 1 ? null : new Dictionary<string, int> { [GameController.DISTRICT_LVL] = saved };
        using var f = new GameSceneFixture(saved: prefs, ab: Layout(rework));
        Assert.Equal(saved, Hud.districtLevel);
        Assert.Equal(expected, (rework ? Hud.AB_districtText! : Hud.districtText!).text);
    }

    /// <summary>
    /// Saves a fully finished district, four rooms with 24 cots each plus their extra terrain, so
    /// that the scene starts with isNextDistrict already true. It then samples the camera's pan and
    /// checks that no cot of a last row projects into the button panel's screen rectangle.
    /// </summary>
    [Fact]
    public void The_next_district_button_leaves_the_last_row_of_cots_in_sight_during_the_district_pan()
    {
        var saved = new Dictionary<string, int> { [GameController.ROOM_COUNT] = 4 };
        for (int room = 0; room < 4; room++)
        {
            saved[GameController.BABY_EXTRA_TERRAIN + room] = 5;
            for (int cot = 0; cot < 24; cot++) saved[GameController.BabySpotKey(room, cot)] = 1;
        }
        using var f = new GameSceneFixture(saved);
        Assert.True(f.Nurse.isNextDistrict);
        f.Seconds(3f); // the camera settles into the pan
        var panel = Obj("NextButtonBg");
        Assert.True(panel.activeSelf);
        // The rectangle is read once, before the loop, because the panel stays put on the screen
        // while the camera moves behind it.
        var rect = panel.GetComponent<RectTransform>()!.GetScreenRect();
        var cam = Camera.main!;
        var rooms = f.Nurse.roomList!;
        // Children 20 to 23 of a room's spot list are its last four cots, so this gathers 4 rooms
        // × 4 = 16 world positions.
        var lastRow = Enumerable.Range(0, rooms.childCount).Select(rooms.GetChild)
            .SelectMany(r => Enumerable.Range(20, 4).Select(i => r.Find("BabySpotList")!.GetChild(i).position)).ToArray();
        int seen = 0;
        // Steps through 1200 frames, 20 seconds at 60 frames a second, and looks at every tenth
        // one, giving 120 samples.
        for (int i = 0; i < 60 * 20; i += 10)
        {
            f.Frames(10);
            foreach (var cot in lastRow)
            {
                var p = cam.WorldToScreenPoint(cot);
                // Cots beyond the left or right edge cannot be covered by the button, so they are
                // neither tested nor counted.
                if (p.X < 0f || p.X > Screen.width) continue;
                seen++;
                Assert.False(rect.Contains(new Vector2(p.X, p.Y)), $"a cot at {cot} lies under the button at {p}");
            }
        }
        // Guards against an empty pass: if no cot ever came into view, the loop would have
        // asserted nothing.
        Assert.True(seen > 0);
    }

    /// <summary>
    /// Calls the handler directly as well as through the button, so the refusal must hold in the
    /// handler itself and not only in the hidden panel.
    /// </summary>
    [Fact]
    public void NextDistrictButtonDoesNothingBeforeTheDistrictIsComplete()
    {
        using var f = new GameSceneFixture(saved: new Dictionary<string, int> { [GameController.MY_CASH] = 77 });
        var hud = Hud;
        var panel = Obj("NextButtonBg");
        Assert.False(panel.activeSelf);
        Assert.Same(panel.transform.Find("StartButton")!.GetComponent<Button>(), hud.nextDistrictButton);
        f.Seconds(1f);
        Assert.False(panel.activeSelf);

        // Takes a copy of the whole preference store. Comparing complete dictionaries catches a
        // key that was added, removed or changed, not just the ones a reset is known to touch.
        var keys = f.Prefs.Keys().ToDictionary(k => k, k => f.Prefs.GetRaw(k));
        hud.OnNextDistrictButton();
        Assert.False(hud.nextDistrictButton!.Press()); // hidden: not clickable either
        // Gives a scene change time to take effect; the asserts on the scene index and the HUD
        // instance would mean little without it.
        f.Frames(2);
        Assert.Equal(keys, f.Prefs.Keys().ToDictionary(k => k, k => f.Prefs.GetRaw(k)));
        Assert.Equal(GameBoot.GameSceneIndex, f.Runtime.Scenes.activeScene.buildIndex);
        Assert.Same(hud, Hud);
    }

    /// <summary>
    /// Follows the reset from button to storage. Completed levels go from 1 to 2, the district from
    /// 2 to 3, cash from 5040 to 1000, and the bought cot back to 0. Lifetime profit is carried
    /// over as the saved 100 plus the 40 earned here, 140.
    /// </summary>
    [Fact]
    public void CompleteDistrictShowsTheButtonWhichResetsAndGoesBackThroughLoading()
    {
        using var f = new GameSceneFixture(saved: new Dictionary<string, int>
        {
            [GameController.MY_CASH] = 5000,
            [GameController.DISTRICT_LVL] = 2,
            [GameController.GAMECOMPLETE_LVL] = 1,
            [GameController.LIFE_TIME_PROFIT] = 100,
            [GameController.BabySpotKey(1, 5)] = 1,
        });
        var hud = Hud;
        f.Nurse.AddMoney(40);
        f.Nurse.isNextDistrict = true;
        f.Frames(1);
        Assert.True(Obj("NextButtonBg").activeSelf);
        f.Nurse.isNextDistrict = false; // never hidden again in this scene
        f.Frames(1);
        Assert.True(Obj("NextButtonBg").activeSelf);
        f.Nurse.isNextDistrict = true;

        Assert.True(hud.nextDistrictButton!.Press());
        // The button still accepts the press, so counting only once depends on the handler. A
        // double count would leave 3 and 4 in the next two asserts.
        Assert.True(hud.nextDistrictButton.Press()); // a second press before the scene changes counts once
        Assert.Equal(2, f.Prefs.GetInt(GameController.GAMECOMPLETE_LVL));
        Assert.Equal(3, f.Prefs.GetInt(GameController.DISTRICT_LVL));
        Assert.Equal(1000, f.Prefs.GetInt(GameController.MY_CASH));
        Assert.Equal(0, f.Prefs.GetInt(GameController.BabySpotKey(1, 5)));
        Assert.Equal(140, f.Prefs.GetInt(GameController.LIFE_TIME_PROFIT)); // this visit's earnings kept
        f.Frames(1);
        Assert.Equal(GameBoot.LoadingSceneIndex, f.Runtime.Scenes.activeScene.buildIndex);
    }

    /// <summary>
    /// Asks for ten icons and checks each starting point, its target and its removal. Start
    /// positions are whole numbers, from −180 to 179 across and −300 to −201 down, which fits
    /// integer ranges whose upper limits, 180 and −200, are left out.
    /// </summary>
    [Fact]
    public void FlyingMoneyStartsBelowTheMiddleAndReachesTheCounter()
    {
        using var f = new GameSceneFixture();
        var hud = Hud;
        var layer = Obj("MoneyUI").transform;
        // The source icon must be a template; the copies made from it are what appear in the layer
        // and are counted below.
        Assert.True(hud.dollarImageUIController!.gameObject.isTemplate);
        hud.InstanciateUIMoney(10);
        Assert.Equal(10, layer.childCount);
        for (int i = 0; i < layer.childCount; i++)
        {
            var icon = layer.GetChild(i);
            var p = icon.GetComponent<RectTransform>()!.anchoredPosition;
            Assert.InRange(p.X, -180f, 179f);
            Assert.InRange(p.Y, -300f, -201f);
            Assert.Equal(p.X, MathF.Round(p.X));
            var target = icon.GetComponent<DollarImageUIController>()!.target;
            // The target is compared with cashBg's screen position, so the icons head for
            // whichever layout's background is in use.
            Assert.Equal(hud.cashBg!.GetComponent<RectTransform>()!.screenPosition, new Vector2(target.X, target.Y));
        }
        f.Seconds(2f);
        // An icon has to remove itself on arrival, or the layer would grow with each payout.
        Assert.Equal(0, layer.childCount);

        // The again panel of the channel manager sends its money through the HUD.
        NativeAdManger.FlyingMoneyHandler!(3);
        Assert.Equal(3, layer.childCount);
    }

    /// <summary>
    /// Starting the scene alone must produce these records; the test triggers nothing itself.
    /// Events and ads are drained from separate queues, so each assert looks only at its own kind.
    /// </summary>
    [Fact]
    public void StartReportsTheHomeScreenThenTheBanner()
    {
        using var f = new GameSceneFixture();
        Assert.Equal(1, f.Prefs.GetInt(NativeAdManger.SHOW_GAME_MENU));
        Assert.Contains(PlatformRecorder.Current.DrainEvents(), e => e.Name == "app_home_show");
        Assert.Contains(PlatformRecorder.Current.DrainAds(), a => a is { Kind: "banner", Placement: "banner", Action: "open" });
    }

    [Fact]
    public void LayoutKeepsClearOfTheSafeAreaAndOffersEmptySlots()
    {
        using var f = new GameSceneFixture();
        // The area starts 48 above the bottom and ends at 48 + 1800 = 1848 on a screen 1920 high.
        // The anchors become 0.025 and 0.9625, and the full width keeps X at 0 and 1. It is
        // changed while the scene runs, so the layout has to follow it without a restart.
        f.Runtime.Input.safeArea = new Rect(0f, 48f, 1080f, 1800f);
        f.Frames(1);
        var level = GameObject.Find("HUD/LevelContainer")!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0f, 48f / 1920f), level.anchorMin);
        Assert.Equal(new Vector2(1f, 1848f / 1920f), level.anchorMax);
        Assert.True(level.GetScreenRect().yMax <= 1848.01f);

        foreach (var slot in new[] { "Popups/SettingsPopSlot" })
            Assert.Equal(0, Obj(slot).transform.childCount);
        Assert.NotNull(Obj("RightButtons/SettingsSlot/SettingsButton").GetComponent<Nursery.Game.Settings.SettingsButton>());
    }

    /// <summary>
    /// A drag is blocked wherever the pointer counts as over the UI. The world button serves as the
    /// positive control, and the five points after it cover open parts of the screen where a
    /// full-size panel or label could catch the pointer by mistake.
    /// </summary>
    [Fact]
    public void HudAllowsDragsEverywhereButOnItsButtons()
    {
        using var f = new GameSceneFixture();
        var es = EventSystem.current!;
        var world = Hud.worldButton!.GetComponent<RectTransform>()!.GetScreenRect();
        f.Runtime.Input.SetMousePosition(world.center);
        f.Frames(1);
        Assert.True(es.IsPointerOverGameObject(0));
        foreach (var p in new[] { new Vector2(540f, 960f), new Vector2(540f, 1300f), new Vector2(200f, 400f), new Vector2(540f, 1520f), new Vector2(60f, 1850f) })
        {
            f.Runtime.Input.SetMousePosition(p);
            f.Frames(1);
            Assert.False(es.IsPointerOverGameObject(0), $"over UI at {p}");
        }
    }

    /// <summary>
    /// Calls the four per-frame handlers directly, with both messages showing and the next-district
    /// flag set, so their active branches are measured and not just the early exits.
    /// </summary>
    [Fact]
    public void SteadyHudFramesAllocateNothing()
    {
        using var f = new GameSceneFixture(saved: new Dictionary<string, int> { [GameController.MY_CASH] = 5000 });
        var hud = Hud;
        f.Seconds(3f); // the counter has settled: its text is not rebuilt any more
        f.Nurse.ShowUIMessage("金钱不足！");
        f.Nurse.ShowUISmallMessage("金钱不足!");
        f.Nurse.isNextDistrict = true;
        // Lets the new texts and the panel appear before measuring, because that one-time work may
        // allocate.
        f.Frames(2);
        // The counter covers only the current thread, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            hud.HandleCashText();
            hud.HandleShowingMessage();
            hud.HandleShowingSmallMessage();
            hud.HandleNextDistrictUI();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
