/*
 * Starts the nursery program as a child process and checks its exit code, its output and the
 * screenshots it writes. The RunNursery helpers all end in Launch, which sets up the environment
 * and either runs the program under Xvfb or takes its display away. Screenshots are decoded by
 * Png: Read joins the compressed chunks, Unfilter rebuilds the pixel rows, and the remaining
 * methods measure colour and contrast. Tests that need a window carry NeedsDisplayFact, which
 * skips them where none can be opened.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Nursery.App.Tests.Window;

/// <summary>Runs under Xvfb (or the desktop's display); skipped with the reason where neither exists.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// The reason is settled when the attribute is constructed, before the test body runs. On Linux
    /// either xvfb-run or a DISPLAY variable is enough; a null Skip lets the test run.
    /// </summary>
    public NeedsDisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the window smoke test runs on Linux under Xvfb";
        else if (TestProcess.XvfbRun() == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY and no xvfb-run: install xvfb and xauth to run the window smoke test";
    }
}

/// <summary>The real game in a real window: it starts, draws something, writes a screenshot and exits cleanly.</summary>
public class WindowSmokeTests
{
    /// <summary>
    /// Applies to each child process, not to a whole test.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    [NeedsDisplayFact]
    public void Window_runs_frames_and_writes_a_screenshot_that_shows_a_picture()
    {
        using var tmp = new TempFolder("nursery-window-");
        var dir = tmp.Path;
        var shot = Path.Combine(dir, "shots", "frame.png"); // a folder that does not exist yet
        var (code, _, err) = RunNursery(true, "--frames", "120", "--screenshot", shot, "--save-dir", Path.Combine(dir, "save"));
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}; stderr:\n{err}");
        var png = Png.Read(File.ReadAllBytes(shot));
        Assert.InRange(png.width, 480, 560);
        Assert.InRange(png.height, 860, 980);
        // With a step of 7 even the smallest accepted size, 480 by 860, gives 69 by 123 samples. A
        // window that was only cleared would show a single colour.
        Assert.True(png.DistinctColours(step: 7) >= 24, $"the picture is nearly flat ({png.DistinctColours(7)} colours)");
        Assert.True(png.LumaSpread() > 20, "the picture has almost no contrast");
    }

    [NeedsDisplayFact]
    public void A_missing_font_falls_back_to_the_built_in_one_with_a_log_line()
    {
        using var tmp = new TempFolder("nursery-nofont-");
        var dir = tmp.Path;
        // The folder is freshly made, so this font path cannot exist.
        var env = new Dictionary<string, string?> { ["NURSERY_FONT"] = Path.Combine(dir, "no-such-font.otf") };
        var (code, stdout, err) = RunNursery(true, env, "--frames", "10", "--save-dir", Path.Combine(dir, "save"));
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        // The line may come on either stream, so both are searched.
        Assert.Contains("font file not found", stdout + err);
    }

    [Fact]
    public void Without_a_display_it_says_so_and_exits_2()
    {
        // Elsewhere the test returns early and counts as passed, not as skipped.
        if (!OperatingSystem.IsLinux()) return; // the display variable is an X11/Wayland matter
        using var tmp = new TempFolder("nursery-nodisplay-");
        var dir = tmp.Path;
        var (code, _, err) = RunNursery(false, "--frames", "5", "--save-dir", dir);
        Assert.Equal(2, code);
        Assert.Contains("no display found", err);
        Assert.Contains("--headless", err);
    }

    [NeedsDisplayFact]
    public void Window_automation_keeps_stdout_to_protocol_answers_and_takes_a_screenshot()
    {
        using var tmp = new TempFolder("nursery-winauto-");
        var dir = tmp.Path;
        var shot = Path.Combine(dir, "auto.png");
        var input = $"step 30\ntime\nscreenshot {shot}\nstep 2\nquit\n";
        var (code, stdout, err) = RunNurseryWithInput(input, "--automation", "--save-dir", Path.Combine(dir, "save"));
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One answer for each of the five commands in the input, quit included.
        Assert.Equal(5, lines.Length);
        foreach (var line in lines)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line); // native library chatter would fail here
            Assert.True(doc.RootElement.GetProperty("ok").GetBoolean(), line);
        }
        Assert.True(File.Exists(shot), $"no screenshot; stderr:\n{err}");
    }

    [NeedsDisplayFact]
    public void A_screenshot_shows_the_world_of_the_frame_it_was_asked_in()
    {
        // The window shows each frame's world one frame late; a screenshot must not. The camera is moved
        // where it sees nothing but its background, which changes colour just before each screenshot.
        using var tmp = new TempFolder("nursery-winshot-");
        var dir = tmp.Path;
        string red = Path.Combine(dir, "red.png"), blue = Path.Combine(dir, "blue.png");
        // The controller is switched off before the warp so that it cannot move the camera back.
        // Three steps let red reach the window, and then each colour is set right before its
        // screenshot with no step between. A picture taken one frame late would therefore show red
        // in the blue file.
        var input = "step 240\nset Main Camera CameraController.enabled false\nwarp Main Camera 0 -500 0\n"
                    + "set Main Camera Camera.backgroundColor [1,0,0,1]\nstep 3\n"
                    + $"set Main Camera Camera.backgroundColor [1,0,0,1]\nscreenshot {red}\n"
                    + $"set Main Camera Camera.backgroundColor [0,0,1,1]\nscreenshot {blue}\nstep 2\nquit\n";
        var (code, stdout, err) = RunNurseryWithInput(input, "--automation", "--save-dir", Path.Combine(dir, "save"));
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        // A refused set or warp would spoil the picture, so it is reported here, before the
        // colours are judged.
        Assert.DoesNotContain("\"ok\":false", stdout);
        var (r1, _, b1) = Png.Read(File.ReadAllBytes(red)).Centre();
        var (r2, _, b2) = Png.Read(File.ReadAllBytes(blue)).Centre();
        Assert.True(r1 > 200 && b1 < 50, $"first shot's centre is {r1},{b1} (red and blue), not red");
        Assert.True(b2 > 200 && r2 < 50, $"second shot's centre is {r2},{b2} (red and blue), not blue");
    }

    [NeedsDisplayFact]
    public void Window_frames_allocate_nothing_once_the_game_has_settled()
    {
        using var tmp = new TempFolder("nursery-winalloc-");
        var dir = tmp.Path;
        // uncapped, so the settling costs seconds; the first 35 s of frames fill the renderer's caches
        // (meshes per size and detail, vertex caches) and the game's pools
        var env = new Dictionary<string, string?> { ["NURSERY_FPS"] = "0" };
        // The first 2100 frames are the settling time, 35 s at 60 frames a second. Only the 1200
        // frames between the two stats answers are measured.
        var input = "step 2100\nstats\nstep 1200\nstats\nquit\n";
        var (code, stdout, err) = Launch(true, env, input, ["--automation", "--save-dir", Path.Combine(dir, "save")]);
        Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
        var stats = new List<System.Text.Json.JsonElement>();
        foreach (var line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            // Only stats answers carry allocatedBytes. The element is cloned because its document
            // is disposed at the end of this pass.
            if (doc.RootElement.TryGetProperty("allocatedBytes", out _)) stats.Add(doc.RootElement.Clone());
        }
        Assert.Equal(2, stats.Count);
        // The counters run from the start of the program, so the difference leaves out everything
        // allocated while settling.
        long bytes = stats[1].GetProperty("allocatedBytes").GetInt64() - stats[0].GetProperty("allocatedBytes").GetInt64();
        int frames = stats[1].GetProperty("frames").GetInt32() - stats[0].GetProperty("frames").GetInt32();
        // a few answers of the protocol itself are allowed; a frame that allocates shows as hundreds
        Assert.True(bytes <= 4 * frames, $"{bytes} B over {frames} window frames ({(double)bytes / frames:0.0} B a frame)");
        // An equal count means that no generation 0 collection ran during the measured frames.
        Assert.Equal(stats[0].GetProperty("gen0").GetInt32(), stats[1].GetProperty("gen0").GetInt32());
    }

    static (int code, string stdout, string stderr) RunNursery(bool withDisplay, params string[] args) =>
        Launch(withDisplay, null, null, args);

    static (int code, string stdout, string stderr) RunNursery(bool withDisplay, Dictionary<string, string?>? env, params string[] args) =>
        Launch(withDisplay, env, null, args);

    static (int code, string stdout, string stderr) RunNurseryWithInput(string stdin, params string[] args) =>
        Launch(true, null, stdin, args);

    static (int code, string stdout, string stderr) Launch(bool withDisplay, Dictionary<string, string?>? env, string? stdin, string[] args)
    {
        // Works on a copy, so the caller's dictionary is not changed by the lines below.
        env = env != null ? new Dictionary<string, string?>(env) : new Dictionary<string, string?>();
        // Both variables have to go, since either X11 or Wayland could still offer a display.
        if (!withDisplay) { env["DISPLAY"] = null; env["WAYLAND_DISPLAY"] = null; }
        // Blocks until the process has ended, which lets the tests stay synchronous.
        return TestProcess.RunAsync(Cli.NurseryProcess.Dll, args, Limit, stdin, env, underXvfb: withDisplay).GetAwaiter().GetResult();
    }
}

/// <summary>Just enough PNG to check a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    public int width, height, channels;
    /// <summary>
    /// Rows from top to bottom without padding, with channels bytes for each pixel in the order
    /// red, green, blue and then alpha if there is one.
    /// </summary>
    public byte[] pixels = Array.Empty<byte>();

    public static Png Read(byte[] file)
    {
        // 33 bytes are the 8-byte signature plus a whole IHDR chunk: 4 for the length, 4 for the
        // type, 13 of data and 4 for the CRC.
        Assert.True(file.Length > 33 && file[1] == 'P' && file[2] == 'N' && file[3] == 'G', "not a PNG file");
        var png = new Png();
        var idat = new MemoryStream();
        int at = 8;
        while (at + 8 <= file.Length)
        {
            int len = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, len);
            if (type == "IHDR")
            {
                png.width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                png.height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                Assert.Equal(8, data[8]);
                // Colour type 2 is RGB and 6 is RGBA. Other types fail the test here, because the
                // later code takes the first three bytes of a pixel as its colour.
                png.channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new Xunit.Sdk.XunitException($"colour type {data[9]} not handled") };
                // Byte 12 is the interlace method; Unfilter expects plain rows in order.
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 bytes around the data are length, type and CRC; the CRC is not checked.
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        png.pixels = Unfilter(raw.ToArray(), png.width, png.height, png.channels);
        return png;
    }

    /// <summary>
    /// Undoes the row filters of PNG. Each row in raw has one filter byte before its pixels, so it
    /// is stride + 1 long. For a picture 2 pixels wide in RGB the stride is 6: row 1 has its filter
    /// at raw[7] and its pixels from raw[8], and they go to outp[6].
    /// </summary>
    static byte[] Unfilter(byte[] raw, int w, int h, int bpp)
    {
        int stride = w * bpp;
        var outp = new byte[stride * h];
        for (int y = 0; y < h; y++)
        {
            int f = raw[y * (stride + 1)];
            int src = y * (stride + 1) + 1, dst = y * stride;
            for (int x = 0; x < stride; x++)
            {
                // The left, upper and upper-left neighbours come from outp, not raw, so rows and
                // bytes must be rebuilt in order. Outside the picture they count as 0.
                int a = x >= bpp ? outp[dst + x - bpp] : 0;
                int b = y > 0 ? outp[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? outp[dst - stride + x - bpp] : 0;
                int v = raw[src + x];
                // The filters work modulo 256 and the cast keeps the low eight bits: 200 + 100
                // becomes 44.
                outp[dst + x] = (byte)(f switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new Xunit.Sdk.XunitException($"PNG filter {f}"),
                });
            }
        }
        return outp;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, and on a tie prefers a, then b. With a = 10, b =
    /// 20, c = 12 the estimate is 18, the distances are 8, 2 and 6, and b is chosen.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    public int DistinctColours(int step)
    {
        var set = new HashSet<int>();
        for (int y = 0; y < height; y += step)
            for (int x = 0; x < width; x += step)
            {
                int i = (y * width + x) * channels;
                // Packs red, green and blue into one int, so alpha does not make a colour
                // distinct.
                set.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
            }
        return set.Count;
    }

    public (int r, int g, int b) Centre()
    {
        // Whole rows come first: in a picture 4 wide and 3 high this is pixel 1 * 4 + 2 = 6.
        int i = (height / 2 * width + width / 2) * channels;
        return (pixels[i], pixels[i + 1], pixels[i + 2]);
    }

    /// <summary>Difference between the darkest and brightest tenth of the sampled pixels' luma.</summary>
    public int LumaSpread()
    {
        var l = new List<int>();
        // Takes every fifth pixel. The weights add up to 1000, so luma stays between 0 and 255.
        for (int i = 0; i + 2 < pixels.Length; i += channels * 5)
            l.Add((pixels[i] * 299 + pixels[i + 1] * 587 + pixels[i + 2] * 114) / 1000);
        l.Sort();
        // With 100 samples this is l[90] - l[10], so a few stray bright or dark pixels cannot pass
        // for contrast.
        return l[l.Count * 9 / 10] - l[l.Count / 10];
    }
}
