using System.Collections.Concurrent;

namespace Nursery.App.Automation;

/// <summary>Window mode: reads command lines on a background thread so the render loop never blocks on stdin;
/// the game thread takes them from the queue.</summary>
public sealed class StdinPump
{
    readonly ConcurrentQueue<string> _lines = new();
    volatile bool _completed;

    public StdinPump(TextReader input)
    {
        var thread = new Thread(() => Pump(input)) { IsBackground = true, Name = "automation stdin" };
        thread.Start();
    }

    /// <summary>Input has ended (end of file or a read error).</summary>
    public bool Completed => _completed;
    public bool IsEmpty => _lines.IsEmpty;
    public bool TryDequeue(out string line) => _lines.TryDequeue(out line!);

    void Pump(TextReader input)
    {
        try
        {
            string? line;
            while ((line = input.ReadLine()) != null) _lines.Enqueue(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        finally { _completed = true; }
    }
}
