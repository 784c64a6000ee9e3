/*
 * Checks the static game state in GlobalDate: channel lookup, start values, the saved list of
 * unlocked items and the pointer tests. GlobalDate is static, yet its values belong to whichever
 * runtime is current, so each test builds a CoreFixture before touching it. The unlock tests go
 * through PlayerPrefs, while the pointer tests need an event system, a canvas and a frame after
 * each input change.
 */
using Nursery.Engine;
using Nursery.Game.Core;

namespace Nursery.Game.Tests.Core;

public class GlobalDateTests
{
    /// <summary>
    /// The lookup is exact and case-sensitive: "vivo" gives VIVO but "Vivo" falls back to CSJ, as
    /// do the empty and null names. Suffixed names are listed one by one because the suffix can
    /// matter: "huaweisd" joins HuaWei, while "opposd" has a channel of its own.
    /// </summary>
    [Theory]
    [InlineData("vivo", GlobalDate.Channel.VIVO)]
    [InlineData("vivoml", GlobalDate.Channel.VIVO)]
    [InlineData("vivosd", GlobalDate.Channel.VIVO)]
    [InlineData("oppo", GlobalDate.Channel.OPPO)]
    [InlineData("oppo2", GlobalDate.Channel.OPPO)]
    [InlineData("oppoml", GlobalDate.Channel.OPPO)]
    [InlineData("opposd", GlobalDate.Channel.OPPOSD)]
    [InlineData("xiaomi", GlobalDate.Channel.XiaoMi)]
    [InlineData("xiaomily", GlobalDate.Channel.XiaoMi)]
    [InlineData("xiaomimj", GlobalDate.Channel.XiaoMi)]
    [InlineData("huawei", GlobalDate.Channel.HuaWei)]
    [InlineData("huaweisd", GlobalDate.Channel.HuaWei)]
    [InlineData("meizu", GlobalDate.Channel.MeiZu)]
    [InlineData("ad4399", GlobalDate.Channel.Ad4399)]
    [InlineData("xingtu", GlobalDate.Channel.XINGTU)]
    [InlineData("Vivo", GlobalDate.Channel.CSJ)]
    [InlineData("OPPO", GlobalDate.Channel.CSJ)]
    [InlineData("csj", GlobalDate.Channel.CSJ)]
    [InlineData("", GlobalDate.Channel.CSJ)]
    [InlineData(null, GlobalDate.Channel.CSJ)]
    public void ChannelNamesMapExactly(string? name, GlobalDate.Channel expected)
    {
        using var f = new CoreFixture();
        // Starts from a channel other than CSJ, so the fallback rows pass only if SetGameChannel
        // really assigns CSJ instead of leaving the old value.
        GlobalDate.gameChannel = GlobalDate.Channel.MeiZu;
        GlobalDate.SetGameChannel(name);
        Assert.Equal(expected, GlobalDate.gameChannel);
    }

    [Fact]
    public void StartValuesAreSetAndKeptPerRuntime()
    {
        // Taken before the fixture exists, because the panel times are stamped during its set-up
        // and must fall between this moment and the assertion.
        var before = DateTime.Now;
        using var a = new CoreFixture();
        Assert.Equal(GlobalDate.Channel.CSJ, GlobalDate.gameChannel);
        Assert.Equal(GlobalDate.GameState.NONE, GlobalDate.gameState);
        Assert.True(GlobalDate.noAd);
        Assert.False(GlobalDate.isOpenBanner || GlobalDate.isRevival || GlobalDate.initUnlock || GlobalDate.startTouch);
        Assert.Equal(0, GlobalDate.revivalNum);
        Assert.Empty(GlobalDate.unLockVipItem);
        Assert.InRange(GlobalDate.OpenTipsPanelTime, before, DateTime.Now);
        Assert.Equal(GlobalDate.OpenTipsPanelTime, GlobalDate.OpenLikePanelTime);
        Assert.Equal(7, (int)GlobalDate.Channel.CSJ);
        Assert.Equal(5, (int)GlobalDate.GameState.FAIL);

        GlobalDate.SetGameChannel("oppo");
        GlobalDate.startTouch = true;
        // Building a second runtime makes it current, so the statics show fresh values here
        // although the first runtime has just changed them.
        using (var b = new CoreFixture())
        {
            Assert.Equal(GlobalDate.Channel.CSJ, GlobalDate.gameChannel);
            Assert.False(GlobalDate.startTouch);
        }
        // The first runtime has to be made current again by hand; its changed values then come
        // back, which shows they were kept and not reset.
        a.Runtime.MakeCurrent();
        Assert.Equal(GlobalDate.Channel.OPPO, GlobalDate.gameChannel);
        Assert.True(GlobalDate.startTouch);
    }

    /// <summary>
    /// The second unlock of "a" adds nothing, so the saved text is "a,b," with a comma after the
    /// last item too.
    /// </summary>
    [Fact]
    public void UnlockedVipItemsAreSavedEachFollowedByAComma()
    {
        using var f = new CoreFixture();
        GlobalDate.UnLockVipItem("a");
        GlobalDate.UnLockVipItem("b");
        GlobalDate.UnLockVipItem("a");
        Assert.Equal("a,b,", PlayerPrefs.GetString("unLockVipItem"));
        Assert.True(GlobalDate.IsUnLock("b"));
        Assert.False(GlobalDate.IsUnLock("c"));

        GlobalDate.unLockVipItem.Clear();
        GlobalDate.ListToString();
        // The default "absent" would come back if the key were missing, so this shows that an
        // emptied list is written out and the key is kept.
        Assert.Equal("", PlayerPrefs.GetString("unLockVipItem", "absent"));
    }

    /// <summary>
    /// From ",,a,,b," only "a" and "b" are loaded. The second call neither doubles the list nor
    /// logs again, so there are still two "value:" lines.
    /// </summary>
    [Fact]
    public void LoadingSkipsEmptyPartsLogsEachIdAndRunsOncePerRun()
    {
        using var f = new CoreFixture();
        PlayerPrefs.SetString("unLockVipItem", ",,a,,b,");
        GlobalDate.InitUnlockVipItem();
        GlobalDate.InitUnlockVipItem();
        Assert.Equal(new[] { "a", "b" }, GlobalDate.unLockVipItem);
        Assert.Equal(new[] { "value:a", "value:b" }, f.LogsWith("value:"));
    }

    [Fact]
    public void PointerTestsWithoutAnEventSystemLogAndSayNo()
    {
        using var f = new CoreFixture();
        Assert.False(GlobalDate.isMousePositionOver2DCollider());
        Assert.False(GlobalDate.IsPointerOverGameObject(new System.Numerics.Vector2(10, 10)));
        Assert.Contains((LogLevel.Error, "null EventSystem"), f.Logs);
        // No button held: no test is made at all.
        f.Logs.Clear();
        Assert.False(GlobalDate.isMousePositionOverUI());
        Assert.Empty(f.Logs);
    }

    /// <summary>
    /// The 200 x 200 image centred at (540, 960) spans 440 to 640 across and 860 to 1060 up, so
    /// (100, 100) misses it. IsPointerOverGameObject ignores the mouse button, while
    /// isMousePositionOverUI needs it held.
    /// </summary>
    [Fact]
    public void PointerOverUiIsAskedOfTheEventSystemOnlyWhileTheButtonIsHeld()
    {
        using var f = new CoreFixture();
        UIFactory.EventSystem();
        var canvas = UIFactory.Canvas("HUD");
        var button = UIFactory.Image(canvas, "Button", new System.Numerics.Vector2(200, 200), Color.white); // centred on the 1080 x 1920 screen
        f.Frames(1);

        Assert.True(GlobalDate.IsPointerOverGameObject(new System.Numerics.Vector2(540, 960)));
        Assert.False(GlobalDate.IsPointerOverGameObject(new System.Numerics.Vector2(100, 100)));

        f.Runtime.Input.SetMousePosition(new System.Numerics.Vector2(540, 960));
        f.Frames(1);
        Assert.False(GlobalDate.isMousePositionOverUI());
        f.Runtime.Input.SetMouseButton(0, true);
        f.Frames(1);
        Assert.True(GlobalDate.isMousePositionOverUI());
        button.raycastTarget = false;
        // No frame runs after raycastTarget is cleared, so the test must read the flag live and
        // not a result kept from the last frame.
        Assert.False(GlobalDate.isMousePositionOverUI());
        Assert.Empty(f.LogsWith("EventSystem"));
    }

    /// <summary>
    /// The mouse button is held in all three rows, so the two false rows would fail if the mouse
    /// were consulted on Android.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Began, true)]
    [InlineData(TouchPhase.Moved, false)]
    [InlineData(TouchPhase.Stationary, false)]
    public void OnPhonesOnlyTheFirstFrameOfATouchCounts(TouchPhase phase, bool expected)
    {
        using var f = new CoreFixture(RuntimePlatform.Android);
        UIFactory.EventSystem();
        UIFactory.Panel(UIFactory.Canvas("HUD"), "Panel", Color.white);
        f.Runtime.Input.SetMouseButton(0, true); // the mouse is not the pointer on a phone
        f.Runtime.Input.SetTouches(new[] { new Touch { position = new System.Numerics.Vector2(540, 960), phase = phase } });
        f.Frames(1);
        Assert.Equal(expected, GlobalDate.isMousePositionOverUI());
    }
}
