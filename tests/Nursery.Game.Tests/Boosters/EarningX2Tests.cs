/*
 * Runs the income doubler in the real game scene and reads the result from the nurse's multiplier,
 * the button's two docks and its timer text. A test starts a GameSceneFixture, optionally with a
 * saved end time, then moves simulated time on with f.Seconds. The end time is stored as text in
 * the current culture, so the helpers here write and parse it with that same culture. The fixture
 * has to exist before X2 is read, because X2 looks the button up by path in the running scene.
 */
using System.Globalization;
using Nursery.Engine;
using Nursery.Game.Boosters;
using Nursery.Game.Platform;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Boosters;

public class EarningX2Tests
{
    static readonly DateTime Now = GameSceneFixture.DefaultNow;
    const string ButtonPath = "HUD/LevelContainer/EarningX2Button";

    static EarningX2Button X2 => GameObject.Find(ButtonPath)!.GetComponent<EarningX2Button>()!;

    static Dictionary<string, string> EndAt(string text) => new() { [EarningX2Button.EndTimeKey] = text };

    static string Culture(DateTime at) => at.ToString(CultureInfo.CurrentCulture);

    [Fact]
    public void VideoDoublesIncomeForItsDurationAndSavesTheEnd()
    {
        using var f = new GameSceneFixture();
        var x2 = X2;
        Assert.True(x2.ClickableDock!.activeSelf);
        Assert.False(x2.TimerDock!.activeSelf);
        ChannelSdk.For(f.Runtime).NextIsPlayAgain = 1;
        Assert.True(EventSystem.ExecuteClickOn(GameObject.Find(ButtonPath + "/ClickableDock")));
        // Half a second past the video leaves 149.5 of the 150 seconds, which the timer shows as
        // 2:29.
        f.Seconds(ChannelSdk.DefaultRewardedSeconds + 0.5f);

        Assert.Equal(2f, f.Nurse.MoneyMultiply);
        Assert.True(x2.TimerDock.activeSelf);
        Assert.False(x2.ClickableDock.activeSelf);
        var end = DateTime.Parse(PlayerPrefs.GetString(EarningX2Button.EndTimeKey, ""), CultureInfo.CurrentCulture);
        // The doubler counts from the end of the video, so the saved end is the video's length
        // plus 150 seconds after Now, give or take one.
        Assert.InRange((end - Now).TotalSeconds, 150.0 + ChannelSdk.DefaultRewardedSeconds - 1, 150.0 + ChannelSdk.DefaultRewardedSeconds + 1);
        Assert.Equal("2:29", x2.TimerText!.text);
        int cash = f.Nurse.cash;
        f.Nurse.AddMoney(100);
        Assert.Equal(cash + 200, f.Nurse.cash);

        f.Seconds(150.5f);
        Assert.Equal(1f, f.Nurse.MoneyMultiply);
        Assert.False(x2.TimerDock.activeSelf);
        Assert.True(x2.ClickableDock.activeSelf);
    }

    [Fact]
    public void RunningDoublerResumesWithWhatIsLeftAfterARestart()
    {
        // Ends 60 s after this start: the countdown, the fill and the multiplier pick up from there.
        using var f = new GameSceneFixture(savedText: EndAt(Culture(Now.AddSeconds(60))));
        var x2 = X2;
        Assert.Equal(2f, f.Nurse.MoneyMultiply);
        // Starting the scene may use up to about a second of the 60. The fill shows the part
        // already gone: 1 - 60/150 = 0.6.
        Assert.InRange(x2._timer, 58.9f, 60f);
        Assert.InRange(x2.TimerBG!.fillAmount, 0.6f, 0.61f);
        Assert.Equal("0:59", x2.TimerText!.text);
        f.Seconds(61f);
        Assert.Equal(1f, f.Nurse.MoneyMultiply);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("")]
    [InlineData("13/45/2024 99:99:99")]
    public void UnreadableEndTimeIsNoDoubler(string text)
    {
        using var f = new GameSceneFixture(savedText: EndAt(text));
        Assert.Equal(1f, f.Nurse.MoneyMultiply);
        Assert.Equal(0f, X2._timer);
        f.Seconds(2f);
        Assert.True(X2.ClickableDock!.activeSelf);
    }

    [Fact]
    public void EndTimeFarAheadGivesOneDoublerAtMost()
    {
        using var f = new GameSceneFixture(savedText: EndAt(Culture(Now.AddDays(30))));
        // Thirty days ahead is cut to one full run of 150 seconds.
        Assert.InRange(X2._timer, 149f, 150f);
        var end = DateTime.Parse(PlayerPrefs.GetString(EarningX2Button.EndTimeKey, ""), CultureInfo.CurrentCulture);
        // The cut end is also written back to the store, replacing the one 30 days off.
        Assert.InRange((end - Now).TotalSeconds, 149.0, 151.0);
        f.Seconds(151f);
        Assert.Equal(1f, f.Nurse.MoneyMultiply);
    }

    /// <summary>
    /// Fractions are dropped, not rounded: 61.9 becomes 61 whole seconds, so 1 minute and 1 second
    /// read "1:1".
    /// </summary>
    [Theory]
    [InlineData(61.9f, "1:1")]
    [InlineData(125f, "2:5")]
    [InlineData(150f, "2:30")]
    [InlineData(0.4f, "0:0")]
    public void CountdownReadsMinutesAndSecondsWithoutLeadingZeros(float seconds, string expected) =>
        Assert.Equal(expected, EarningX2Button.CountdownText(seconds));
}
