using System.Globalization;
using System.Text;
using Nursery.App.Automation;
using Nursery.Engine;

namespace Nursery.App.Replay;

/// <summary>
/// Plays a tape into a runtime: before each frame it repeats the changes recorded before that frame
/// (input through the input's setters, focus and pause, automation commands) and hands back the
/// frame's recorded length; after each frame it compares the state digest where the tape has one.
/// </summary>
public sealed class ReplayPlayer
{
    readonly ReplayTape _tape;
    readonly GameRuntime _rt;
    readonly AutomationSession _commands;
    readonly List<TapeEntry> _digests = new();
    readonly char[] _digestBuf = new char[256];
    int _next, _nextDigest;
    float _dt = 1f / 60f;
    bool _commandFailed;

    /// <summary>Frames the replay runs: the recorded end, or the last recorded change when the tape has no end.</summary>
    public int EndFrame { get; }
    public int DigestsChecked { get; private set; }
    public int Divergences { get; private set; }
    /// <summary>The first place the replay left the recording, as one line; null while it agrees.</summary>
    public string? FirstDivergence { get; private set; }

    public ReplayPlayer(ReplayTape tape, GameRuntime rt)
    {
        _tape = tape;
        _rt = rt;
        _commands = new AutomationSession(rt, json =>
        {
            if (json.StartsWith("{\"ok\":false"u8)) { _commandFailed = true; _lastFailure = Encoding.UTF8.GetString(json); }
        });
        int end = 0;
        foreach (var e in tape.Entries)
        {
            if (e.Digest != null) _digests.Add(e);
            end = Math.Max(end, e.Frame);
        }
        EndFrame = tape.EndFrame ?? end;
    }

    string? _lastFailure;

    public void Attach() => _rt.FrameEnded += CheckDigest;
    public void Detach() => _rt.FrameEnded -= CheckDigest;

    /// <summary>Repeats what was recorded before the next frame; false once the recorded frames are done.</summary>
    public bool Next(out float dt)
    {
        int frame = _rt.Clock.frameCount;
        var entries = _tape.Entries;
        while (_next < entries.Count && entries[_next].Frame <= frame)
        {
            var e = entries[_next++];
            if (e.Digest != null) continue;
            if (e.Command != null)
            {
                _commandFailed = false;
                _commands.Execute(e.Command);
                if (_commandFailed) Diverge(frame, $"the recorded command '{e.Command}' failed in the replay: {_lastFailure}");
                continue;
            }
            if (e.Input.kind == InputEventKind.FrameTime) _dt = e.Input.x;
            else _rt.ApplyRecorded(e.Input);
        }
        dt = _dt;
        return frame < EndFrame;
    }

    void CheckDigest()
    {
        int frame = _rt.Clock.frameCount;
        while (_nextDigest < _digests.Count && _digests[_nextDigest].Frame < frame) _nextDigest++;
        if (_nextDigest >= _digests.Count || _digests[_nextDigest].Frame != frame) return;
        string recorded = _digests[_nextDigest++].Digest!;
        int n = StateDigest.Format(_rt, _digestBuf);
        DigestsChecked++;
        if (_digestBuf.AsSpan(0, n).SequenceEqual(recorded)) return;
        Diverge(frame, $"recorded {recorded}, replayed {new string(_digestBuf, 0, n)}");
    }

    void Diverge(int frame, string what)
    {
        Divergences++;
        FirstDivergence ??= $"diverges at frame {frame.ToString(CultureInfo.InvariantCulture)}: {what}";
    }

    /// <summary>Keys whose final value differs from the recording's, one line each (empty when the save matches or the tape has no final save).</summary>
    public List<string> CompareFinal(IPreferenceStore prefs)
    {
        var diffs = new List<string>();
        if (_tape.FinalPrefs == null) return diffs;
        var want = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in _tape.FinalPrefs) want[k] = v;
        foreach (var (k, v) in want)
        {
            var got = prefs.GetRaw(k);
            if (got == null) diffs.Add($"{k}: recorded {ReplayTape.ValueText(v)}, missing in the replay");
            else if (!Same(v, got)) diffs.Add($"{k}: recorded {ReplayTape.ValueText(v)}, replayed {ReplayTape.ValueText(got)}");
        }
        foreach (var k in prefs.Keys())
            if (!want.ContainsKey(k)) diffs.Add($"{k}: not in the recording, replayed {ReplayTape.ValueText(prefs.GetRaw(k)!)}");
        return diffs;
    }

    static bool Same(object a, object b) => (a, b) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        _ => a.Equals(b),
    };
}
