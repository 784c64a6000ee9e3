using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace Nursery.App.Tests.Window;

/// <summary>Runs under Xvfb (or the desktop's display); skipped with the reason where neither exists.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the window smoke test runs on Linux under Xvfb";
        else if (WindowSmokeTests.XvfbRun() == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY and no xvfb-run: install xvfb and xauth to run the window smoke test";
    }
}

/// <summary>The real game in a real window: it starts, draws something, writes a screenshot and exits cleanly.</summary>
public class WindowSmokeTests
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    internal static string? XvfbRun()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':'))
        {
            var p = Path.Combine(dir, "xvfb-run");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [NeedsDisplayFact]
    public void Window_runs_frames_and_writes_a_screenshot_that_shows_a_picture()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nursery-window-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "shots", "frame.png"); // a folder that does not exist yet
            var (code, _, err) = RunNursery(true, "--frames", "120", "--screenshot", shot, "--save-dir", Path.Combine(dir, "save"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            Assert.True(File.Exists(shot), $"no screenshot at {shot}; stderr:\n{err}");
            var png = Png.Read(File.ReadAllBytes(shot));
            Assert.InRange(png.width, 480, 560);
            Assert.InRange(png.height, 860, 980);
            Assert.True(png.DistinctColours(step: 7) >= 24, $"the picture is nearly flat ({png.DistinctColours(7)} colours)");
            Assert.True(png.LumaSpread() > 20, "the picture has almost no contrast");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [NeedsDisplayFact]
    public void A_missing_font_falls_back_to_the_built_in_one_with_a_log_line()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nursery-nofont-" + Guid.NewGuid().ToString("N"));
        try
        {
            var env = new Dictionary<string, string> { ["NURSERY_FONT"] = Path.Combine(dir, "no-such-font.otf") };
            var (code, stdout, err) = RunNursery(true, env, "--frames", "10", "--save-dir", Path.Combine(dir, "save"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            Assert.Contains("font file not found", stdout + err);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Without_a_display_it_says_so_and_exits_2()
    {
        if (!OperatingSystem.IsLinux()) return; // the display variable is an X11/Wayland matter
        var dir = Path.Combine(Path.GetTempPath(), "nursery-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, _, err) = RunNursery(false, "--frames", "5", "--save-dir", dir);
            Assert.Equal(2, code);
            Assert.Contains("no display found", err);
            Assert.Contains("--headless", err);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [NeedsDisplayFact]
    public void Window_automation_keeps_stdout_to_protocol_answers_and_takes_a_screenshot()
    {
        var dir = Path.Combine(Path.GetTempPath(), "nursery-winauto-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shot = Path.Combine(dir, "auto.png");
            var input = $"step 30\ntime\nscreenshot {shot}\nstep 2\nquit\n";
            var (code, stdout, err) = RunNurseryWithInput(input, "--automation", "--save-dir", Path.Combine(dir, "save"));
            Assert.True(code == 0, $"exit {code}; stderr:\n{err}");
            var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(5, lines.Length);
            foreach (var line in lines)
            {
                using var doc = System.Text.Json.JsonDocument.Parse(line); // native library chatter would fail here
                Assert.True(doc.RootElement.GetProperty("ok").GetBoolean(), line);
            }
            Assert.True(File.Exists(shot), $"no screenshot; stderr:\n{err}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static (int code, string stdout, string stderr) RunNursery(bool withDisplay, params string[] args) =>
        Launch(withDisplay, null, null, args);

    static (int code, string stdout, string stderr) RunNursery(bool withDisplay, Dictionary<string, string>? env, params string[] args) =>
        Launch(withDisplay, env, null, args);

    static (int code, string stdout, string stderr) RunNurseryWithInput(string stdin, params string[] args) =>
        Launch(true, null, stdin, args);

    static (int code, string stdout, string stderr) Launch(bool withDisplay, Dictionary<string, string>? env, string? stdin, string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "nursery.dll");
        Assert.True(File.Exists(dll), $"nursery.dll not found at {dll}");
        var dotnet = DotnetHost();
        ProcessStartInfo psi;
        var xvfb = withDisplay ? XvfbRun() : null;
        if (xvfb != null)
        {
            psi = new ProcessStartInfo(xvfb);
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", dotnet, dll }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi = new ProcessStartInfo(dotnet);
            psi.ArgumentList.Add(dll);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        psi.UseShellExecute = false;
        if (!withDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        if (stdin != null) p.StandardInput.Write(stdin);
        p.StandardInput.Close();
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new Xunit.Sdk.XunitException($"nursery did not exit within {Limit.TotalSeconds}s; stderr:\n{se.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, so.Result, se.Result);
    }

    static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(host) ? "dotnet" : host;
    }
}

/// <summary>Just enough PNG to check a screenshot: 8-bit RGB or RGBA, not interlaced.</summary>
internal sealed class Png
{
    public int width, height, channels;
    public byte[] pixels = Array.Empty<byte>();

    public static Png Read(byte[] file)
    {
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
                png.channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new Xunit.Sdk.XunitException($"colour type {data[9]} not handled") };
                Assert.Equal(0, data[12]);
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        png.pixels = Unfilter(raw.ToArray(), png.width, png.height, png.channels);
        return png;
    }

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
                int a = x >= bpp ? outp[dst + x - bpp] : 0;
                int b = y > 0 ? outp[dst - stride + x] : 0;
                int c = x >= bpp && y > 0 ? outp[dst - stride + x - bpp] : 0;
                int v = raw[src + x];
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
                set.Add(pixels[i] << 16 | pixels[i + 1] << 8 | pixels[i + 2]);
            }
        return set.Count;
    }

    /// <summary>Difference between the darkest and brightest tenth of the sampled pixels' luma.</summary>
    public int LumaSpread()
    {
        var l = new List<int>();
        for (int i = 0; i + 2 < pixels.Length; i += channels * 5)
            l.Add((pixels[i] * 299 + pixels[i + 1] * 587 + pixels[i + 2] * 114) / 1000);
        l.Sort();
        return l[l.Count * 9 / 10] - l[l.Count / 10];
    }
}
