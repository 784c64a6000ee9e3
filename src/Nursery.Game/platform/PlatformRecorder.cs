using System.Buffers;
using System.Collections.ObjectModel;
using System.Globalization;
using System.Text.Json;

namespace Nursery.Game.Platform;

public readonly record struct RecordedEvent(string Name, IReadOnlyDictionary<string, string> Attrs);
public readonly record struct RecordedAd(string Kind, string Placement, string Action);

/// <summary>
/// Everything the SDK stand-ins were asked to do: analytics and statistics events (also appended to
/// analytics.jsonl in the save folder) and ad requests. The automation protocol drains both.
/// </summary>
public sealed class PlatformRecorder
{
    const int MaxPending = 4096;
    // At their full size from the start: an undrained session fills them over hours of play.
    readonly Queue<RecordedEvent> _events = new(MaxPending);
    readonly Queue<RecordedAd> _ads = new(MaxPending);
    readonly string? _analyticsPath;
    bool _writeFailedLogged;
    // One line of analytics.jsonl, written again for each event.
    readonly ArrayBufferWriter<byte> _line = new(512);
    Utf8JsonWriter? _lineWriter;

    public PlatformRecorder(string? saveDirectory)
    {
        _analyticsPath = string.IsNullOrEmpty(saveDirectory) ? null : Path.Combine(saveDirectory, "analytics.jsonl");
    }

    /// <summary>The recorder of the current runtime, created on first use.</summary>
    public static PlatformRecorder Current => For(GameRuntime.Current);

    /// <summary>The recorder of <paramref name="rt"/>, created on first use.</summary>
    public static PlatformRecorder For(GameRuntime rt) => rt.Services.GetOrAdd(rt.SaveDirectory, static dir => new PlatformRecorder(dir));

    public void Event(string name, IReadOnlyDictionary<string, string>? attrs = null)
    {
        attrs ??= ReadOnlyDictionary<string, string>.Empty;
        var e = new RecordedEvent(name, attrs);
        if (_events.Count >= MaxPending) _events.Dequeue();
        _events.Enqueue(e);
        Append(e);
    }

    public void Ad(string kind, string placement, string action)
    {
        if (_ads.Count >= MaxPending) _ads.Dequeue();
        _ads.Enqueue(new RecordedAd(kind, placement, action));
    }

    public List<RecordedEvent> DrainEvents()
    {
        var list = new List<RecordedEvent>(_events);
        _events.Clear();
        return list;
    }

    public List<RecordedAd> DrainAds()
    {
        var list = new List<RecordedAd>(_ads);
        _ads.Clear();
        return list;
    }

    void Append(RecordedEvent e)
    {
        if (_analyticsPath == null) return;
        try
        {
            _line.ResetWrittenCount();
            var w = _lineWriter ??= new Utf8JsonWriter(_line);
            w.Reset(_line);
            w.WriteStartObject();
            Span<char> time = stackalloc char[40];
            DateTime.UtcNow.TryFormat(time, out int length, "O", CultureInfo.InvariantCulture);
            w.WriteString("time", time[..length]);
            w.WriteString("name", e.Name);
            w.WriteStartObject("attrs");
            // The callers' dictionaries, walked without boxing their enumerator.
            if (e.Attrs is Dictionary<string, string> d) foreach (var (k, v) in d) w.WriteString(k, v);
            else foreach (var (k, v) in e.Attrs) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
            w.Flush();
            _line.Write("\n"u8);
            using var file = File.OpenHandle(_analyticsPath, FileMode.Append, FileAccess.Write, FileShare.Read);
            RandomAccess.Write(file, _line.WrittenSpan, RandomAccess.GetLength(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_writeFailedLogged) return;
            _writeFailedLogged = true;
            Debug.LogWarning($"analytics: cannot write {_analyticsPath} ({ex.Message}); events are kept in memory only.");
        }
    }
}
