using System.Text;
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
    readonly Queue<RecordedEvent> _events = new();
    readonly Queue<RecordedAd> _ads = new();
    readonly string? _analyticsPath;
    bool _writeFailedLogged;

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
        attrs ??= new Dictionary<string, string>();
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
            var sb = new StringBuilder();
            using (var w = new Utf8JsonWriter(new StringBuilderStream(sb)))
            {
                w.WriteStartObject();
                w.WriteString("time", DateTime.UtcNow.ToString("O"));
                w.WriteString("name", e.Name);
                w.WriteStartObject("attrs");
                foreach (var (k, v) in e.Attrs) w.WriteString(k, v);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            sb.Append('\n');
            File.AppendAllText(_analyticsPath, sb.ToString());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_writeFailedLogged) return;
            _writeFailedLogged = true;
            Debug.LogWarning($"analytics: cannot write {_analyticsPath} ({ex.Message}); events are kept in memory only.");
        }
    }

    sealed class StringBuilderStream(StringBuilder sb) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count) => sb.Append(Encoding.UTF8.GetString(buffer, offset, count));
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => sb.Length;
        public override long Position { get => sb.Length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
