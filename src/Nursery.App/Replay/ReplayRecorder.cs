using System.Globalization;
using System.Text;
using Nursery.Engine;

namespace Nursery.App.Replay;

/// <summary>
/// Writes a replay while the game runs: the header at once, then every input change as the host makes
/// it, the automation commands that change the game another way, and a state digest every
/// <see cref="ReplayHeader.DigestEvery"/> frames; <see cref="Finish"/> adds the end and the final save.
/// Lines are formatted into one buffer, so recording allocates nothing per frame.
/// </summary>
public sealed class ReplayRecorder : IInputRecorder, IDisposable
{
    readonly StreamWriter _out;
    readonly char[] _buf = new char[256];
    readonly GameRuntime _rt;
    readonly int _every;
    int _len;
    bool _done;

    public string Path { get; }

    /// <exception cref="IOException">The file cannot be created.</exception>
    public ReplayRecorder(string path, ReplayHeader header, GameRuntime rt)
    {
        Path = System.IO.Path.GetFullPath(path);
        _rt = rt;
        _every = Math.Max(1, header.DigestEvery);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _out = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false), 1 << 16);
        _out.NewLine = "\n";
        WriteHeader(header);
    }

    void WriteHeader(ReplayHeader h)
    {
        var w = _out;
        w.WriteLine($"{ReplayTape.Magic} {ReplayTape.Version}");
        w.WriteLine("seed " + h.Seed.ToString(CultureInfo.InvariantCulture));
        if (h.Channel != null) w.WriteLine("channel " + ReplayTape.Quote(h.Channel));
        if (h.Ab.Count > 0)
        {
            var parts = new List<string>();
            foreach (var (k, v) in h.Ab) parts.Add(k + "=" + (v ? "on" : "off"));
            w.WriteLine("ab " + string.Join(',', parts));
        }
        w.WriteLine("ads " + (h.AdsReady ? "ready" : "never"));
        w.WriteLine("ad-result " + (h.AdResultSuccess ? "success" : "failed"));
        if (h.Dev) w.WriteLine("dev on");
        w.WriteLine($"start {h.WallStart.Ticks.ToString(CultureInfo.InvariantCulture)} {(int)h.WallStart.Kind}");
        w.WriteLine("digest-every " + _every.ToString(CultureInfo.InvariantCulture));
        if (h.RemoteConfig != null) w.WriteLine("remote-config " + ReplayTape.Quote(h.RemoteConfig));
        foreach (var (k, v) in h.StartPrefs) w.WriteLine("pref " + ReplayTape.Quote(k) + " " + ReplayTape.ValueText(v));
        w.WriteLine("begin");
        w.Flush();
    }

    /// <summary>Starts taking the runtime's input changes and frame ends.</summary>
    public void Attach()
    {
        _rt.Input.recorder = this;
        _rt.FrameEnded += OnFrameEnded;
    }

    void OnFrameEnded()
    {
        int f = _rt.Clock.frameCount;
        if (f % _every != 0) return;
        Begin(f);
        Text("digest ");
        _len += StateDigest.Format(_rt, _buf.AsSpan(_len));
        Flush();
    }

    /// <summary>An automation command that changed the game without going through its input.</summary>
    public void Command(string line)
    {
        if (_done) return;
        _out.Write(_rt.Clock.frameCount.ToString(CultureInfo.InvariantCulture));
        _out.Write(" cmd ");
        _out.WriteLine(ReplayTape.Quote(line));
    }

    public void Record(int frame, in InputEvent e)
    {
        if (_done) return;
        Begin(frame);
        switch (e.kind)
        {
            case InputEventKind.FrameTime: Text("dt"); Num(e.x); break;
            case InputEventKind.MousePosition: Text("mouse"); Num(e.x); Num(e.y); break;
            case InputEventKind.MouseButton: Text("button"); Num(e.a); Num(e.b); break;
            case InputEventKind.Key: Text("key "); Text(ReplayTape.KeyNames[e.a]); Num(e.b); break;
            case InputEventKind.Stick: Text("stick"); Num(e.x); Num(e.y); break;
            case InputEventKind.TouchesCleared: Text("touches-clear"); break;
            case InputEventKind.Touch:
                Text("touch"); Num(e.a); Num(e.b); Num(e.x); Num(e.y); Num(e.z); Num(e.w);
                Text(" "); Text(PhaseNames[(int)e.phase]);
                break;
            case InputEventKind.Typed: Text("char"); Num(e.a); break;
            case InputEventKind.ScreenSize: Text("screen"); Num(e.a); Num(e.b); break;
            case InputEventKind.SafeArea: Text("safe"); Num(e.x); Num(e.y); Num(e.z); Num(e.w); break;
            case InputEventKind.MousePresent: Text("present"); Num(e.a); break;
            case InputEventKind.Focus: Text("focus"); Num(e.a); break;
            case InputEventKind.Pause: Text("pause"); Num(e.a); break;
        }
        Flush();
    }

    static readonly string[] PhaseNames = Enum.GetNames<TouchPhase>();

    void Begin(int frame)
    {
        _len = 0;
        frame.TryFormat(_buf, out _len, default, CultureInfo.InvariantCulture);
        _buf[_len++] = ' ';
    }

    void Text(string s)
    {
        s.AsSpan().CopyTo(_buf.AsSpan(_len));
        _len += s.Length;
    }

    void Num(int v)
    {
        _buf[_len++] = ' ';
        v.TryFormat(_buf.AsSpan(_len), out int n, default, CultureInfo.InvariantCulture);
        _len += n;
    }

    void Num(float v)
    {
        _buf[_len++] = ' ';
        v.TryFormat(_buf.AsSpan(_len), out int n, "R", CultureInfo.InvariantCulture);
        _len += n;
    }

    void Flush()
    {
        _buf[_len++] = '\n';
        _out.Write(_buf, 0, _len);
        _len = 0;
    }

    /// <summary>Writes the end mark and the save as it was left (after the quit has been delivered), and closes the file.</summary>
    public void Finish(IPreferenceStore prefs)
    {
        if (_done) return;
        Detach();
        _out.WriteLine("end " + _rt.Clock.frameCount.ToString(CultureInfo.InvariantCulture));
        foreach (var k in prefs.Keys())
            if (prefs.GetRaw(k) is { } v) _out.WriteLine("final " + ReplayTape.Quote(k) + " " + ReplayTape.ValueText(v));
        _done = true;
        _out.Flush();
    }

    void Detach()
    {
        if (ReferenceEquals(_rt.Input.recorder, this)) _rt.Input.recorder = null;
        _rt.FrameEnded -= OnFrameEnded;
    }

    /// <summary>Closes the file; without <see cref="Finish"/> (a crash) the tape simply has no end mark.</summary>
    public void Dispose()
    {
        Detach();
        _done = true;
        _out.Dispose();
    }
}
