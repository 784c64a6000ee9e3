/*
 * Checks the input, window-state and log helpers of the desktop host without opening a window. The
 * steering test runs a GameRuntime by hand, setting keys or the stick and then calling Frame
 * before it reads the axis; the others call static helpers directly, with window files in a
 * temporary folder.
 */
using System.Numerics;
using Nursery.App.Hosting;
using Nursery.App.Window;
using Nursery.Engine;

namespace Nursery.App.Tests.Window;

/// <summary>Desktop conveniences that need no window: stick dead zone, steering axis, remembered window, log lines.</summary>
public sealed class DesktopInputTests : IDisposable
{
    readonly TempFolder _tmp = new("nursery-desk-");
    string _dir => _tmp.Path;
    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// The expected lengths fit (length - 0.25) / 0.75: 0.625 gives 0.375 / 0.75 = 0.5, and 0.2
    /// stays at zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.2f, 0f, 0f)]     // drift inside the dead zone
    [InlineData(1f, 0f, 1f)]
    [InlineData(0.625f, 0f, 0.5f)] // halfway between the dead zone and the edge
    public void The_stick_rests_inside_its_dead_zone_and_grows_smoothly_outside(float x, float y, float expected)
    {
        var v = InputFeed.DeadZone(new Vector2(x, y));
        Assert.Equal(expected, v.Length(), 3);
    }

    [Fact]
    public void Keys_and_stick_steer_together_never_longer_than_one()
    {
        using var rt = new GameRuntime();
        // The static Input class is read below, so this runtime has to be the current one.
        rt.MakeCurrent();
        rt.Input.SetKey(KeyCode.D, true);
        rt.Input.SetKey(KeyCode.UpArrow, true);
        rt.Frame(0.02f);
        // Two keys at right angles would add up to a length of about 1.41, so the sum must be cut
        // back to 1.
        Assert.Equal(1f, Input.moveAxis.Length(), 4);
        Assert.True(Input.moveAxis.X > 0 && Input.moveAxis.Y > 0);
        rt.Input.SetKey(KeyCode.D, false);
        rt.Input.SetKey(KeyCode.UpArrow, false);
        rt.Input.SetStick(new Vector2(0f, -0.4f));
        rt.Frame(0.02f);
        // With the keys released the stick passes through unchanged, so SetStick itself applies no
        // dead zone.
        Assert.Equal(new Vector2(0f, -0.4f), Input.moveAxis);
    }

    [Theory]
    [InlineData("""{"width":600,"height":1000,"fullscreen":true}""", 600, 1000, true)]
    [InlineData("""{"width":600,"height":1000}""", 600, 1000, false)]
    [InlineData("""{"width":10,"height":1000}""", 0, 0, false)]   // too small: not a window anyone wants back
    [InlineData("""{"width":"600","height":1000}""", 0, 0, false)]
    [InlineData("not json", 0, 0, false)]
    [InlineData("[]", 0, 0, false)]
    public void The_remembered_window_is_read_back_and_a_bad_file_is_none(string json, int w, int h, bool fs)
    {
        File.WriteAllText(Path.Combine(_dir, WindowState.FileName), json);
        var state = WindowState.Load(_dir);
        // A width of 0 in the test data means that no state is expected.
        if (w == 0) Assert.Null(state);
        else Assert.Equal(new WindowState(w, h, fs), state);
    }

    [Fact]
    public void A_saved_window_state_round_trips_and_a_missing_file_is_none()
    {
        Assert.Null(WindowState.Load(_dir));
        // Save returns null when the write worked.
        Assert.Null(WindowState.Save(_dir, new WindowState(700, 1200, true)));
        Assert.Equal(new WindowState(700, 1200, true), WindowState.Load(_dir));
    }

    /// <summary>
    /// Only known tags go: color, b and size vanish, while an unknown tag or a lone "&lt;" stays as
    /// text.
    /// </summary>
    [Theory]
    [InlineData("<color=#21FF16><b>打开插屏:: </b></color>rv 0", "打开插屏:: rv 0")]
    [InlineData("plain <3 text", "plain <3 text")]
    [InlineData("a <tag> stays", "a <tag> stays")]
    [InlineData("<size=20>big</size>", "big")]
    public void Log_lines_lose_their_rich_text_markup(string message, string expected)
    {
        Assert.Equal(expected, AppLog.StripMarkup(message));
    }
}
